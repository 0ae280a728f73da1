using Tarnvale.Engine.Render;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Text;

/// <summary>How a text is laid out: the UI text's settings, gathered for the layout engine.</summary>
public sealed record TextSettings
{
    public required Font Font { get; init; }

    /// <summary>Pixel size of the font (ascender to descender).</summary>
    public int FontSize { get; init; } = 14;

    public FontStyle Style { get; init; } = FontStyle.Normal;

    /// <summary>Colour of runs that bring none.</summary>
    public Color Color { get; init; } = Color.White;

    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;

    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; init; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; init; } = VerticalWrapMode.Truncate;

    /// <summary>Choose the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> at which the text fits the box.</summary>
    public bool BestFit { get; init; }

    public int MinSize { get; init; } = 10;

    public int MaxSize { get; init; } = 40;
}
