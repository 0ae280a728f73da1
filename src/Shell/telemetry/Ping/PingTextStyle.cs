using Tarnvale.Engine.Text;

namespace Varavur;

/// <summary>The look of the indicator's own text.</summary>
/// <param name="Alignment">Where the text sits in its rectangle.</param>
/// <param name="StretchWidth">Whether the text takes the rectangle's whole width.</param>
/// <param name="Padding">Space inside the rectangle, in pixels.</param>
/// <param name="ContentOffsetX">Pixels the text is moved to the right.</param>
/// <param name="FontSize">Font size in pixels.</param>
/// <param name="FontStyle">Weight and slant.</param>
public sealed record PingTextStyle(TextAnchor Alignment, bool StretchWidth, int Padding, float ContentOffsetX, int FontSize, FontStyle FontStyle)
{
    /// <summary>Middle-left, stretched, no padding, 10 pixels in, size 30, bold.</summary>
    public static PingTextStyle Default { get; } = new(TextAnchor.MiddleLeft, true, 0, 10f, 30, FontStyle.Bold);
}
