using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Mathematics;

/// <summary>The two colours of a highlight sweep: the text's own and the band's.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class ColorPair
{
    public ColorPair(Color baseColor, Color highlightColor)
    {
        this.baseColor = baseColor;
        this.highlightColor = highlightColor;
    }

    public Color baseColor;

    public Color highlightColor;
}
