namespace Tarnvale.Engine.Text;

/// <summary>
/// A font as texts use it: a primary face and a fallback chain. Each code point is drawn with the first
/// face of the chain that has it; when none has it, the backend is asked for a system face that does,
/// which then joins the chain. So a Latin font shows Cyrillic, Thai and Chinese through system fonts.
/// </summary>
public sealed class Font
{
    private readonly IFontBackend? backend;
    private readonly List<IFontFace> chain;
    private readonly Dictionary<int, IFontFace> resolved = [];

    /// <summary>A font of <paramref name="primary"/> that asks <paramref name="backend"/> for fallbacks.</summary>
    public Font(string name, IFontFace primary, IFontBackend? backend, IEnumerable<IFontFace>? fallbacks = null)
    {
        ArgumentNullException.ThrowIfNull(primary);
        Name = name;
        this.backend = backend;
        chain = [primary, .. fallbacks ?? []];
    }

    /// <summary>The font's name, as texts and style tables refer to it.</summary>
    public string Name { get; }

    /// <summary>The face the font was made from.</summary>
    public IFontFace Primary => chain[0];

    /// <summary>The primary face and every fallback found so far, in order.</summary>
    public IReadOnlyList<IFontFace> Chain => chain;

    /// <summary>The face that draws <paramref name="codepoint"/>; the primary face when no face has it.</summary>
    public IFontFace FaceFor(int codepoint)
    {
        if (resolved.TryGetValue(codepoint, out var face)) return face;
        face = chain.FirstOrDefault(f => f.HasGlyph(codepoint));
        if (face is null && backend is not null && !IsControl(codepoint))
        {
            face = backend.FindFallback(codepoint);
            if (face is not null && !chain.Contains(face)) chain.Add(face);
        }

        face ??= Primary;
        resolved[codepoint] = face;
        return face;
    }

    /// <summary>A font of the backend's default face.</summary>
    public static Font Default(IFontBackend backend) => new("Default", backend.DefaultFace, backend);

    public override string ToString() => Name;

    private static bool IsControl(int codepoint) => codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0;
}
