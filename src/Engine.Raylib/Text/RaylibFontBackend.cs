using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.Text.Headless;

namespace Tarnvale.Engine.Raylib.Text;

/// <summary>
/// Fonts in the window: faces from content bytes or system files, rasterised on demand, and fallback
/// faces for characters no loaded face has. Fontconfig's fallback order, with each face's coverage, is
/// asked once on a worker when the backend is made; a missing character is then looked up in memory
/// instead of starting a query on the main thread per character.
/// </summary>
public sealed class RaylibFontBackend : IFontBackend, IDisposable
{
    private readonly IRenderBackend renderer;
    private readonly Dictionary<(string Path, int Index), IFontFace> systemFaces = [];
    private readonly List<IFontFace> fallbacks = [];
    private readonly HashSet<int> missing = [];
    private readonly HashSet<(string Path, int Index)> unusable = [];
    private readonly List<RaylibFontFace> owned = [];
    private readonly Task<IReadOnlyList<FontCoverage>> fallbackOrder;
    private IFontFace? defaultFace;

    public RaylibFontBackend(IRenderBackend renderer)
    {
        this.renderer = renderer;
        fallbackOrder = Task.Run(FontConfig.FallbackOrder);
    }

    public IFontFace DefaultFace => defaultFace ??= LoadDefault();

    /// <summary>Fallback faces found so far, in the order they were found.</summary>
    public IReadOnlyList<IFontFace> Fallbacks => fallbacks;

    public IFontFace LoadFace(string name, ReadOnlySpan<byte> data)
    {
        var face = new RaylibFontFace(OpenTypeFile.Parse(name, data), renderer);
        owned.Add(face);
        return face;
    }

    /// <summary>A face from a font file on disk; <paramref name="index"/> picks a face of a collection.</summary>
    public IFontFace LoadFile(string path, int index = 0)
    {
        if (systemFaces.TryGetValue((path, index), out var known)) return known;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontLoadException($"Font file '{path}' cannot be read: {e.Message}", e);
        }

        var face = new RaylibFontFace(OpenTypeFile.Parse(Path.GetFileName(path), bytes, index), renderer);
        owned.Add(face);
        systemFaces[(path, index)] = face;
        return face;
    }

    public IFontFace? FindFallback(int codepoint)
    {
        foreach (var face in fallbacks)
        {
            if (face.HasGlyph(codepoint)) return face;
        }

        if (missing.Contains(codepoint)) return null;
        // Ready long before the first text needs it in practice; the first lookup waits for it otherwise.
#pragma warning disable RS0030 // the fallback font list is ready long before the first text needs it; the first lookup waits otherwise
        foreach (var candidate in fallbackOrder.GetAwaiter().GetResult())
#pragma warning restore RS0030
        {
            if (!candidate.Covers(codepoint) || unusable.Contains((candidate.Path, candidate.Index))) continue;
            try
            {
                var face = LoadFile(candidate.Path, candidate.Index);
                if (!face.HasGlyph(codepoint)) continue;
                if (!fallbacks.Contains(face)) fallbacks.Add(face);
                return face;
            }
            catch (FontLoadException e)
            {
                unusable.Add((candidate.Path, candidate.Index));
                Log.Warning(LogArea.Render, $"Fallback font for U+{codepoint:X4} is unusable: {e.Message}");
            }
        }

        missing.Add(codepoint);
        return null;
    }

    public void Dispose()
    {
        foreach (var face in owned) face.Dispose();
        owned.Clear();
        systemFaces.Clear();
        fallbacks.Clear();
    }

    private IFontFace LoadDefault()
    {
        if (FontConfig.DefaultSans() is { } match)
        {
            try
            {
                return LoadFile(match.Path, match.Index);
            }
            catch (FontLoadException e)
            {
                Log.Error(LogArea.Render, $"The system's default font is unusable: {e.Message}");
            }
        }

        Log.Error(LogArea.Render, "No usable system font was found: texts without a font of their own stay invisible. Install fontconfig and fonts-dejavu-core.");
        return new HeadlessFontFace("No Font");
    }
}
