using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Text drawn for one frame over everything else, as debug overlays and frame counters use it: call
/// <see cref="Label"/> during the frame (an Update, a LateUpdate) and the label pass draws and forgets it.
/// Rectangles are screen pixels, origin top-left and y down, the way such overlays are laid out.
/// </summary>
public sealed class ImmediateLabels
{
    private readonly List<LabelRequest> pending = [];

    /// <summary>A queued label.</summary>
    public readonly record struct LabelRequest(Rect ScreenRect, string Text, int FontSize, Color Color, TextAnchor Alignment, Color? Background);

    /// <summary>Labels queued for the coming label pass.</summary>
    public IReadOnlyList<LabelRequest> Pending => pending;

    /// <summary>Queues a label in a rectangle of screen pixels (top-left origin), optionally on a filled background.</summary>
    public void Label(Rect screenRect, string text, int fontSize = 18, Color? color = null, TextAnchor alignment = TextAnchor.UpperLeft, Color? background = null) =>
        pending.Add(new LabelRequest(screenRect, text ?? "", fontSize, color ?? Color.White, alignment, background));

    /// <summary>Takes the queued labels, leaving the queue empty for the next frame.</summary>
    public LabelRequest[] Take()
    {
        var taken = pending.ToArray();
        pending.Clear();
        return taken;
    }
}
