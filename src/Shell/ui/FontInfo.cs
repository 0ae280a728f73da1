using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Text;

/// <summary>One row of the font table: a language and its font per platform (indexed by <see cref="FontNameType"/>).</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class FontInfo
{
    public string languageName = "";

    /// <summary>Fonts by platform index; an entry is null when its font is missing.</summary>
    public Font?[] fontArray = [];
}
