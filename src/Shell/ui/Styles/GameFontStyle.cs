using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;

/// <summary>A named text style of the style library: font, style, size, colour, shadow and outline.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class GameFontStyle
{
    public string name = "";

    /// <summary>The font when the language font does not apply; null keeps the text's font.</summary>
    public Font? fontFamily;

    public FontStyle fontStyle = FontStyle.Normal;

    public int fontSize = 14;

    public Color fontColor = Color.White;

    public bool useShadow;

    public Color shadowColor = Color.White;

    public Vector2 shadowDistance = new(1f, -1f);

    public bool useOutline;

    public Color outlineColor = Color.White;

    public Vector2 outlineDistance = new(1f, -1f);
}
