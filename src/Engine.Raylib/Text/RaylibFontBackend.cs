using System.Collections.Concurrent;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.Text.Headless;

namespace Tarnvale.Engine.Raylib.Text;

/// <summary>
/// Fonts in the window: faces from content bytes or system files, rasterised on demand, and fallback
/// faces found through fontconfig the first time a text needs a character no loaded face has.
/// </summary>
public sealed class RaylibFontBackend : IFontBackend, IDisposable
{
    private readonly IRenderBackend renderer;
    private readonly Dictionary<(string Path, int Index), IFontFace> systemFaces = [];
    private readonly List<IFontFace> fallbacks = [];
    private readonly HashSet<int> missing = [];
    private readonly List<RaylibFontFace> owned = [];
    private readonly ConcurrentQueue<(string Path, int Index, OpenTypeFile File)> prepared = new();
    private IFontFace? defaultFace;

    /// <summary>Characters of the scripts whose fallback faces <see cref="PrewarmFallbacks"/> looks up ahead of need.</summary>
    public static IReadOnlyList<int> CommonScripts { get; } =
        [0x0416, 0x03A9, 0x0E01, 0x4E2D, 0x3042, 0xAC00, 0x0627, 0x05D0, 0x0915, 0x10D0, 0x0531];

    public RaylibFontBackend(IRenderBackend renderer)
    {
        this.renderer = renderer;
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

    /// <summary>
    /// Looks up and reads the system faces for <paramref name="samples"/> (by default
    /// <see cref="CommonScripts"/>) on a worker, so the first text in those scripts does not wait for
    /// fontconfig and a file read. The faces join the chain on the main thread when a text needs them.
    /// </summary>
    public Task PrewarmFallbacks(IEnumerable<int>? samples = null)
    {
        var codepoints = (samples ?? CommonScripts).ToArray();
        return Task.Run(() =>
        {
            var seen = new HashSet<(string, int)>();
            foreach (var codepoint in codepoints)
            {
                if (FontConfig.ForCodepoint(codepoint) is not { } match || !seen.Add(match)) continue;
                try
                {
                    prepared.Enqueue((match.Path, match.Index, OpenTypeFile.Parse(Path.GetFileName(match.Path), File.ReadAllBytes(match.Path), match.Index)));
                }
                catch (Exception e) when (e is FontLoadException or IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Fallback font {match.Path} is unusable: {e.Message}");
                }
            }
        });
    }

    public IFontFace? FindFallback(int codepoint)
    {
        while (prepared.TryDequeue(out var ready))
        {
            if (systemFaces.ContainsKey((ready.Path, ready.Index))) continue;
            var face = new RaylibFontFace(ready.File, renderer);
            owned.Add(face);
            systemFaces[(ready.Path, ready.Index)] = face;
            fallbacks.Add(face);
        }

        foreach (var face in fallbacks)
        {
            if (face.HasGlyph(codepoint)) return face;
        }

        if (missing.Contains(codepoint)) return null;
        if (FontConfig.ForCodepoint(codepoint) is { } match)
        {
            try
            {
                var face = LoadFile(match.Path, match.Index);
                if (face.HasGlyph(codepoint))
                {
                    if (!fallbacks.Contains(face)) fallbacks.Add(face);
                    return face;
                }
            }
            catch (FontLoadException e)
            {
                Log.Warning($"Fallback font for U+{codepoint:X4} is unusable: {e.Message}");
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
                Log.Error($"The system's default font is unusable: {e.Message}");
            }
        }

        Log.Error("No usable system font was found: texts without a font of their own stay invisible. Install fontconfig and fonts-dejavu-core.");
        return new HeadlessFontFace("No Font");
    }
}
