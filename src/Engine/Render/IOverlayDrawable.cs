namespace Tarnvale.Engine.Render;

/// <summary>
/// Something drawn over every camera in screen pixels (origin bottom-left, y up): overlay canvases.
/// Drawn in sorting layer order, then by sorting order, then in the order they were added.
/// </summary>
public interface IOverlayDrawable
{
    int SortingLayerId { get; }

    int SortingOrder { get; }

    bool IsVisible { get; }

    /// <summary>Adds its triangles (in screen pixels) to the context's draw list.</summary>
    void Submit(RenderContext context);
}
