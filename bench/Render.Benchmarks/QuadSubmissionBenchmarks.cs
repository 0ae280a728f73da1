using Tarnvale.Benchmarks;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Raylib.Rendering;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Rl = Raylib_cs.Raylib;

namespace Tarnvale.Render.Benchmarks;

/// <summary>
/// One frame of 2,000 textured quads under 20 clip rectangles (100 quads each, one texture per clip),
/// submitted through the engine's batched draw list to the GPU backend, beside the same quads as 2,000
/// raw Raylib DrawTexturePro calls with the same 20 scissor rectangles: the limit. Each figure is a
/// whole frame on the CPU (begin, submit, present; with a software GL driver the present includes
/// rasterising). An empty frame gives the floor both share, and the draw list alone against a backend
/// that draws nothing gives the engine's own cost. Run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 40)]
public class QuadSubmissionBenchmarks
{
    private const int Clips = 20;
    private const int QuadsPerClip = 100;
    private const int Width = 720;
    private const int Height = 1280;

    private RaylibWindow? window;
    private RaylibRenderBackend? backend;
    private DrawList? list;
    private DrawList? nullList;
    private ITexture[] textures = [];
    private Raylib_cs.Texture2D[] rawTextures = [];
    private Material? material;
    private Rect[] clips = [];
    private Rect[] quads = [];

    [GlobalSetup]
    public void Setup()
    {
        window = new RaylibWindow(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0, Title = "Render benchmark" });
        backend = new RaylibRenderBackend();
        list = new DrawList(backend);
        nullList = new DrawList(new DiscardingRenderBackend(backend.WhiteTexture));
        material = new Material(BuiltinShaders.Default);
        textures = new ITexture[Clips];
        rawTextures = new Raylib_cs.Texture2D[Clips];
        for (var i = 0; i < Clips; i++)
        {
            var pixels = new byte[32 * 32 * 4];
            for (var p = 0; p < pixels.Length; p += 4)
            {
                pixels[p] = (byte)(i * 12);
                pixels[p + 1] = (byte)(255 - i * 12);
                pixels[p + 2] = 128;
                pixels[p + 3] = 255;
            }

            textures[i] = backend.CreateTexture($"tex{i}", 32, 32, pixels);
            var image = Rl.GenImageColor(32, 32, new Raylib_cs.Color((byte)(i * 12), (byte)(255 - i * 12), (byte)128, (byte)255));
            rawTextures[i] = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
        }

        clips = new Rect[Clips];
        quads = new Rect[Clips * QuadsPerClip];
        for (var c = 0; c < Clips; c++)
        {
            var column = c % 4;
            var row = c / 4;
            clips[c] = new Rect(column * 180, row * 256, 180, 256);
            for (var q = 0; q < QuadsPerClip; q++)
                quads[c * QuadsPerClip + q] = new Rect(clips[c].X + (q % 10) * 18, clips[c].Y + (q / 10) * 26, 16, 16);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var texture in textures) texture.Dispose();
        foreach (var texture in rawTextures) Rl.UnloadTexture(texture);
        backend?.Dispose();
        window?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw DrawTexturePro x2000, 20 scissors")]
    public void RawRaylib()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(Raylib_cs.Color.Black);
        var source = new Raylib_cs.Rectangle(0, 0, 32, 32);
        for (var c = 0; c < Clips; c++)
        {
            var clip = clips[c];
            // Raylib's scissor is y-down; the same rectangle as the engine's y-up clip.
            Rl.BeginScissorMode((int)clip.X, Height - (int)clip.YMax, (int)clip.Width, (int)clip.Height);
            for (var q = 0; q < QuadsPerClip; q++)
            {
                var r = quads[c * QuadsPerClip + q];
                Rl.DrawTexturePro(rawTextures[c], source, new Raylib_cs.Rectangle(r.X, Height - r.YMax, r.Width, r.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }

            Rl.EndScissorMode();
        }

        Rl.EndDrawing();
    }

    [Benchmark(Description = "engine DrawList + GL backend x2000, 20 clips")]
    public void EngineBatched()
    {
        Rl.BeginDrawing();
        backend!.BeginFrame();
        backend.BeginPass(RenderPass.ScreenSpace("bench", Width, Height, clear: ClearFlags.SolidColor, clearColor: Color.Black));
        Submit(list!);
        backend.EndPass();
        backend.EndFrame();
        Rl.EndDrawing();
    }

    [Benchmark(Description = "empty frame (clear + present), the floor")]
    public void EmptyFrame()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(Raylib_cs.Color.Black);
        Rl.EndDrawing();
    }

    [Benchmark(Description = "engine DrawList only (no GPU) x2000, 20 clips")]
    public void EngineSubmissionOnly() => Submit(nullList!);

    private void Submit(DrawList target)
    {
        var uv = new Rect(0, 0, 1, 1);
        for (var c = 0; c < Clips; c++)
        {
            var state = new DrawState(textures[c], material!, null, clips[c]);
            for (var q = 0; q < QuadsPerClip; q++) target.AddQuad(state, quads[c * QuadsPerClip + q], uv, Color32.White);
        }

        target.Flush();
    }
}
