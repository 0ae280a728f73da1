/*
 * Sends real window input to the camera screens and compares what is drawn, alongside the camera
 * positions. A single test goes through city pan, shake and map in that order, each stage starting
 * from the state the one before it left. WindowKit performs the drags and clicks, RunFor and
 * RunUntil keep frames running against the wall clock, and DifferentPixels compares two captures.
 */
using System.Diagnostics;
using System.Numerics;
using Tarnvale.Automation;
using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Tarnvale.Shell.Tests.launch.Screen;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.Sample;

/// <summary>
/// The sample's camera screens in a real window (Xvfb in CI), driven by the automation kit: the city
/// pans and shakes, the map drags and glides on; each step is checked in screenshots taken before and after.
/// The 360×640 window shows the 720×1280 design at half size.
/// </summary>
public sealed class CameraScreensWindowTests
{
    private const int Width = 360;
    private const int Height = 640;
    private static readonly Color32 Sky = new(0x8E, 0xC9, 0xF0);

    [LaunchWindowFact]
    public void The_city_pans_and_shakes_and_the_map_glides_on_in_the_window()
    {
        // The using declarations are undone in reverse order: kit, world, then host. A fixed
        // window size keeps the captures comparable.
        using var host = new RaylibHost(new WindowOptions { Title = "Tarnvale camera screens", Width = Width, Height = Height, Resizable = false }, openAudio: false);
        using var world = new CameraScreensWorld(host.Engine);
        using var kit = new WindowKit(host);
        world.Lua("screens.openCity()");
        // Gives the opened screen a frame before it is looked up and captured.
        host.RunFrame();
        var camera = world.Find("CityCamera").Transform;

        var city = WindowShots.Capture(host, "city-before.png", Width, Height);
        WindowShots.PixelAssert(city, 180, 400, Sky, "sky between the houses");
        WindowShots.PixelAssert(city, 180, 636, new Color32(96, 170, 80), "the ground");
        var before = camera.LocalPosition;

        // Going from a larger to a smaller y raises the camera, as in the headless test. The 280
        // window pixels are 560 in the design.
        Drag(kit, new Vector2(180, 480), new Vector2(180, 200));
        RunFor(host, 0.5);
        var panned = WindowShots.Capture(host, "city-panned.png", Width, Height);
        Assert.True(camera.LocalPosition.Y > before.Y + 1f, $"the camera is at {camera.LocalPosition}");
        AssertDiffers(city, panned, "the city after the pan");

        Click(kit, world, "Hud/Shake");
        var shaker = world.Find("CityCamera").GetComponent<CameraShake>()!;
        Assert.True(shaker.Enabled);
        RunUntil(host, () => !shaker.Enabled, 30);
        var settled = WindowShots.Capture(host, "city-after-shake.png", Width, Height);
        // The shake must leave no trace, so the picture has to match the one taken after the pan.
        Assert.Equal(0, DifferentPixels(panned, settled));

        Click(kit, world, "Hud/Map");
        Assert.Equal("LevelMapWindow", world.Open!.Name);
        var mapCamera = world.Find("MapCamera").Transform;
        var map = WindowShots.Capture(host, "map-before.png", Width, Height);
        Drag(kit, new Vector2(80, 320), new Vector2(280, 320));
        // Read right after the drag, so what follows during the wait is glide.
        var released = mapCamera.LocalPosition.X;
        RunFor(host, 1.3);
        var glided = WindowShots.Capture(host, "map-glided.png", Width, Height);
        Assert.True(released < -2f, $"the drag left the map camera at {released}");
        Assert.True(mapCamera.LocalPosition.X < released - 1f, $"no glide: {released} -> {mapCamera.LocalPosition.X}");
        AssertDiffers(map, glided, "the map after the drag and the glide");
    }

    // About the 16 frames of a quick swipe, so the map has speed to glide on.
    private static void Drag(WindowKit kit, Vector2 from, Vector2 to) =>
        kit.Do(client => client.Drag(By.ScreenPoint(from.X, from.Y), to.X - from.X, to.Y - from.Y, TimeSpan.FromSeconds(0.27)));

    /// <summary>
    /// Find throws if the open screen lacks the object; the kit is then given the object's own
    /// Path, not the short one passed in.
    /// </summary>
    private static void Click(WindowKit kit, CameraScreensWorld world, string path)
    {
        var target = By.PathOf(world.Find(path).Path);
        kit.Do(client => client.Click(target));
    }

    /// <summary>
    /// Frames are counted by real time, so their number varies with the machine.
    /// </summary>
    private static void RunFor(RaylibHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) host.RunFrame();
    }

    private static void RunUntil(RaylibHost host, Func<bool> done, double timeoutSeconds)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before each frame, so one that already holds runs none. The time
        // limit fails the test instead of letting it hang.
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < timeoutSeconds, "timed out");
            host.RunFrame();
        }
    }

    private static void AssertDiffers(PixelImage a, PixelImage b, string what)
    {
        var changed = DifferentPixels(a, b);
        // 360 × 640 / 50 is 4608, so more than 2% of the window has to change.
        Assert.True(changed > Width * Height / 50, $"{what}: only {changed} pixels changed");
    }

    /// <summary>
    /// The loops use the size of a, so b must be at least as large.
    /// </summary>
    private static int DifferentPixels(PixelImage a, PixelImage b)
    {
        var count = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                // The three colour differences are added and alpha is ignored. Differences of 8, 8
                // and 8 make 24 and count as equal; 9, 8 and 8 make 25 and count as a change.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) count++;
            }
        }

        return count;
    }
}
