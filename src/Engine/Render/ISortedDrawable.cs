namespace Tarnvale.Engine.Render;

/// <summary>
/// Something a camera draws among the world's renderers, sorted by sorting layer, then sorting order,
/// then distance (farther first): renderers, and canvases placed in a camera's space.
/// </summary>
public interface ISortedDrawable
{
    /// <summary>The scene layer, tested against a camera's culling mask.</summary>
    int Layer { get; }

    int SortingLayerId { get; }

    int SortingOrder { get; }

    /// <summary>Whether it draws this frame (enabled, active, has something to show).</summary>
    bool IsVisible { get; }

    /// <summary>The only camera that draws it, or null for every camera whose mask has its layer.</summary>
    Camera? TargetCamera { get; }

    /// <summary>World position used for the distance sort.</summary>
    System.Numerics.Vector3 SortPosition { get; }

    /// <summary>Adds its triangles (in world space) to the context's draw list.</summary>
    void Submit(RenderContext context);
}
