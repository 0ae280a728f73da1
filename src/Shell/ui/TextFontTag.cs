using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;

/// <summary>Marks a text that keeps its own font on iPhones and the macOS editor.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class TextFontTag : Behaviour
{
    public TagFontType m_tagFontType = TagFontType.Ios;

    public TagFontType GetFontType() => m_tagFontType;
}
