namespace Tarnvale.Engine.Text;

/// <summary>Loads fonts and finds the system fonts that fill in code points a font lacks.</summary>
public interface IFontBackend
{
    /// <summary>
    /// A face from a TrueType or OpenType file (a collection gives its first face). Throws
    /// <see cref="FontLoadException"/> naming <paramref name="name"/> when the bytes are not a usable font.
    /// </summary>
    IFontFace LoadFace(string name, ReadOnlySpan<byte> data);

    /// <summary>The face texts use when they name none.</summary>
    IFontFace DefaultFace { get; }

    /// <summary>A system face with a glyph for <paramref name="codepoint"/>, or null when none has one.</summary>
    IFontFace? FindFallback(int codepoint);
}
