using Tarnvale.Engine.Mathematics;

/// <summary>The two colours of a highlight sweep: the text's own and the band's.</summary>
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
