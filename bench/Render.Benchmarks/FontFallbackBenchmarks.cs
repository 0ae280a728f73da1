using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarnvale.Engine.Raylib.Rendering;
using Tarnvale.Engine.Raylib.Text;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Text;

namespace Tarnvale.Render.Benchmarks;

/// <summary>
/// The first frame of a 500-character Chinese text in a fresh font backend: every character's face is
/// found (the default face lacks them, so the fallback lookup runs) and its glyph rasterised into the
/// atlas. Beside it, the same text in a fresh backend whose fonts are already resolved: the glyphs
/// alone, the floor the lookup adds to. Run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class FontFallbackBenchmarks
{
    private const int PixelSize = 24;
    private RaylibWindow? window;
    private RaylibRenderBackend? backend;
    private RaylibFontBackend? fonts;
    private int[] text = [];

    [GlobalSetup]
    public void Setup()
    {
        window = new RaylibWindow(new WindowOptions { Width = 320, Height = 240, Resizable = false, TargetFrameRate = 0, Title = "Font benchmark" });
        backend = new RaylibRenderBackend();
        // 500 distinct common characters from the CJK block, in a fixed order.
        var random = new Random(76);
        text = [.. Enumerable.Range(0x4E00, 0x9FA5 - 0x4E00).OrderBy(_ => random.Next()).Take(500)];
    }

    [GlobalCleanup]
    public void Cleanup() => window?.Dispose();

    [IterationSetup(Target = nameof(FirstFrame))]
    public void FreshBackend() => fonts = new RaylibFontBackend(backend!);

    [IterationSetup(Target = nameof(FontsResolved))]
    public void ResolvedBackend()
    {
        fonts = new RaylibFontBackend(backend!);
        _ = fonts.DefaultFace;
        fonts.FindFallback(text[0]);
    }

    [IterationCleanup]
    public void DisposeBackend() => fonts?.Dispose();

    [Benchmark(Description = "first frame, fonts resolved on the way")]
    public int FirstFrame() => Draw();

    [Benchmark(Baseline = true, Description = "same text, fonts already resolved (floor)")]
    public int FontsResolved() => Draw();

    private int Draw()
    {
        var visible = 0;
        var latin = fonts!.DefaultFace;
        foreach (var codepoint in text)
        {
            IFontFace? face = latin.HasGlyph(codepoint) ? latin : fonts.FindFallback(codepoint);
            if (face?.GetGlyph(codepoint, PixelSize).IsVisible == true) visible++;
        }

        if (visible < text.Length * 9 / 10) throw new InvalidOperationException($"Only {visible} of {text.Length} characters drew: no Chinese font is installed (fonts-wqy-microhei).");
        return visible;
    }
}
