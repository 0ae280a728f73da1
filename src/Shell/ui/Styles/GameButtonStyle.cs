using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Render;

/// <summary>A named button style of the style library: sprites, click scale, and the inner text's styles and layout.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class GameButtonStyle
{
    public string name = "";

    public bool useClickScale = true;

    public Sprite? spriteNormal;

    public Sprite? spriteDisable;

    /// <summary>Sprites the button can show in its normal state, chosen by index.</summary>
    public List<Sprite?> normalStates = [];

    public int normalSelect = -1;

    public float textLineSpacing = 1f;

    public bool textBestFit = true;

    public int textMinSize;

    public int textMaxSize;

    public Vector2 textAnchorMin = Vector2.Zero;

    public Vector2 textAnchorMax = Vector2.One;

    public Vector2 textOffsetMin = Vector2.Zero;

    public Vector2 textOffsetMax = Vector2.Zero;

    public GameFontStyle normalFontStyle = new();

    public GameFontStyle disabledFontStyle = new();
}
