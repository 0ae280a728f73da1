/*
 * Draws the developer tools with the real renderer and checks both their text and the pixels they
 * leave in the captured frames. One test sets up a window, the launch scene and a Lua state,
 * installs the tools, and then opens the error screen, the console and the profiler in turn,
 * closing the first two before the next is captured. The pixel helpers count matching colours
 * inside a region, so the checks prove that text was drawn without depending on exact glyph
 * shapes.
 */
using System.Globalization;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Lua.Looping;
using Tarnvale.Shell.Tests.launch.Screen;
using Tarnvale.Shell.Tests.Support;
using static Tarnvale.Shell.Tests.Support.WindowShots;

namespace Tarnvale.Shell.Tests.launch.Developer;

/// <summary>
/// The developer tools over the shipped launch screen in a real window (Xvfb in CI), saved as
/// screenshots: the error screen of a script error, the console with a printed table beside the
/// log, and the profiler overlay. The 540×960 window shows the 720×1280 design at three quarters.
/// </summary>
public sealed class DeveloperToolsWindowTests
{
    /// <summary>
    /// The sample points and regions in the test are window pixels chosen for this size, so
    /// changing either number means choosing them again.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    [LaunchWindowFact]
    public void The_error_screen_the_console_and_the_profiler_draw_over_the_game()
    {
        // A unique folder name keeps runs that overlap, or that were cut short, from sharing
        // files.
        var root = Path.Combine(Path.GetTempPath(), "tv-devtools-window-" + Guid.NewGuid().ToString("N"));
        var packaged = Directory.CreateDirectory(Path.Combine(root, "package")).FullName;
        File.WriteAllText(Path.Combine(packaged, "version.txt"), "1.0.0");
        try
        {
            using var host = new RaylibHost(new WindowOptions { Title = "Tarnvale developer tools", Width = Width, Height = Height, Resizable = false }, openAudio: false);
            host.Engine.UseApplication(new ApplicationOptions { DataRoot = root, StreamingAssetsPath = packaged, Culture = CultureInfo.GetCultureInfo("en-US") });
            // The launch classes keep static state that would otherwise leak in from tests that
            // ran earlier. The finally block resets it again for those that follow.
            MainScene.ResetClassWideState();
            host.Engine.Scenes.Components.RegisterAssembly(typeof(Main).Assembly);
            host.Engine.Scenes.Load(MainScene.Document(), LoadSceneMode.Additive);
            LaunchScreen.Find().ShowLoadingView();

            AppFacade.Release();
            new SceneObject(ManagerName.Game);
            ((Facade)AppFacade.Instance).Release();
            var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
            try
            {
                lua.SceneObject.AddComponent<LuaLooper>().Attach(lua.State!);
                DeveloperTools.Install();
                var source = "local Board = {}\nfunction Board.draw(rows)\n  return rows.first.label\nend\nUpdateBeat:Add(function() if not shown then shown = true Board.draw({}) end end)\n";
                lua.State!.DoBytes(Tarnvale.Lua.Loading.LuaCompiler.Compile(source, "@game/ui/Board.lua"), "@game/ui/Board.lua");

                var error = Capture(host, "developer-error-screen.png");
                var screen = SceneObject.FindByName(ScriptErrorScreen.ObjectName)!.GetComponent<ScriptErrorScreen>()!;
                Assert.True(screen.IsOpen);
                Assert.Contains("game/ui/Board.lua:3:", screen.ShownText);
                PixelAssert(error, 20, 900, new Color32(78, 11, 14), "error panel");
                Assert.True(BrightPixels(error, 20, 20, 500, 300) > 400, "the message and traceback are drawn");
                screen.Dismiss();

                var console = SceneObject.FindByName(DeveloperConsole.ObjectName)!.GetComponent<DeveloperConsole>()!;
                console.Open();
                console.Submit("{ player = { name = 'ann', level = 7 }, online = true }");
                Tarnvale.Engine.Logging.Log.Warning("a warning for the log view");
                var shown = Capture(host, "developer-console.png");
                PixelAssert(shown, 20, 480, new Color32(11, 14, 19), "console panel", tolerance: 6);
                // The output is sought at the lower left, x 12 to 300, and the log at the right, x
                // 320 to 530, so neither text can satisfy the other's check.
                Assert.True(BrightPixels(shown, 12, 800, 300, 950) > 100, "the console's output is drawn");
                Assert.True(BrightPixels(shown, 320, 880, 530, 950) > 50, "the log view is drawn");
                console.Close();

                var profiler = SceneObject.FindByName(ProfilerOverlay.ObjectName)!.GetComponent<ProfilerOverlay>()!;
                profiler.Show();
                // The extra frames give the profiler measurements to show before its text and
                // pixels are checked.
                for (var frame = 0; frame < 30; frame++) host.RunFrame();
                var stats = Capture(host, "developer-profiler.png");
                Assert.Contains("scripts", profiler.ShownText);
                Assert.True(GreenPixels(stats, 6, 6, 320, 190) > 300, "the profiler's figures are drawn");
            }
            finally
            {
                // The Lua state is closed first, while the facade that holds its manager is still
                // there, and the host is disposed only after this block.
                lua.Close();
                ((Facade)AppFacade.Instance).Release();
                AppFacade.Release();
            }
        }
        finally
        {
            // The host was disposed on leaving the try block, so the window is gone before the
            // statics are reset and its data folder is deleted.
            MainScene.ResetClassWideState();
            Directory.Delete(root, recursive: true);
        }
    }

    private static PixelImage Capture(RaylibHost host, string file) => WindowShots.Capture(host, file, Width, Height);

    /// <summary>
    /// Bright means that red, green and blue are all above 180, which picks out light text and
    /// passes over the dark panels.
    /// </summary>
    private static int BrightPixels(PixelImage image, int left, int top, int right, int bottom) =>
        Count(image, left, top, right, bottom, p => p.R > 180 && p.G > 180 && p.B > 180);

    /// <summary>
    /// Red must lie more than 40 below green, so white text does not count: (150, 200, 90) matches
    /// and (255, 255, 255) does not.
    /// </summary>
    private static int GreenPixels(PixelImage image, int left, int top, int right, int bottom) =>
        Count(image, left, top, right, bottom, p => p.G > 180 && p.R < p.G - 40);

    /// <summary>
    /// The right and bottom edges are excluded, so a region from 20, 20 to 500, 300 covers 480 by
    /// 280 pixels.
    /// </summary>
    private static int Count(PixelImage image, int left, int top, int right, int bottom, Func<Color32, bool> match)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
                if (match(image.GetPixel(x, y))) count++;
        return count;
    }
}
