namespace Tarnvale.Engine.Text;

/// <summary>The engine's font styles, with the values layouts store.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
