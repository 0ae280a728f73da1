using System.Globalization;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Shell.Tests.Support;
using static Tarnvale.Shell.Tests.Support.WindowShots;

namespace Tarnvale.Shell.Tests.launch.Screen;

/// <summary>
/// The shipped launch screen in a real window (Xvfb in CI): the progress bar at 70% and then the
/// launch dialog over it, checked in screenshots. The 360×640 window shows the 720×1280 design at
/// half size, so a design point (x, y from the bottom) is at (x/2, 640 − y/2) from the top.
/// </summary>
public sealed class LaunchScreenWindowTests
{
    private const int Width = 360;
    private const int Height = 640;

    private static readonly Color32 Background = new(0x14, 0x18, 0x20);
    private static readonly Color32 BarFill = new(0x35, 0xC4, 0x8F);
    private static readonly Color32 BarTrack = new(0x2B, 0x30, 0x3B);
    private static readonly Color32 DialogPanel = new(0x26, 0x2A, 0x34);
    private static readonly Color32 ConfirmButton = new(0x00, 0x96, 0x88);
    private static readonly Color32 SecondButton = new(0x5A, 0x60, 0x6E);

    [LaunchWindowFact]
    public void The_launch_screen_draws_its_bar_and_then_its_dialog()
    {
        var root = Path.Combine(Path.GetTempPath(), "tv-launch-window-" + Guid.NewGuid().ToString("N"));
        var packaged = Directory.CreateDirectory(Path.Combine(root, "package")).FullName;
        File.WriteAllText(Path.Combine(packaged, "version.txt"), "1.0.0");
        try
        {
            using var host = new RaylibHost(new WindowOptions { Title = "Tarnvale launch screen", Width = Width, Height = Height, Resizable = false }, openAudio: false);
            host.Engine.UseApplication(new ApplicationOptions { DataRoot = root, StreamingAssetsPath = packaged, Culture = CultureInfo.GetCultureInfo("en-US") });
            var activity = new DesktopActivity();
            new ContentFileMethods(host.Engine, packaged).RegisterWith(activity);
            new DialogMethods(host.Engine).RegisterWith(activity);
            JavaBridge.Current = activity;
            MainScene.ResetClassWideState();
            host.Engine.Scenes.Components.RegisterAssembly(typeof(Main).Assembly);
            host.Engine.Scenes.Load(MainScene.Document(), LoadSceneMode.Additive);

            var screen = LaunchScreen.Find();
            screen.ShowLoadingView();
            screen.Slider!.Value = 0.7f;
            screen.UpdateLabels(showStatus: false);
            var bar = Capture(host, "launch-screen.png");

            PixelAssert(bar, 180, 60, Background, "background above the logo");
            PixelAssert(bar, 60, 540, BarFill, "bar fill at 10%");
            PixelAssert(bar, 220, 540, BarFill, "bar fill at 63%");
            PixelAssert(bar, 300, 540, BarTrack, "bar track beyond 70%");

            screen.Dialog!.Show("Failed to receive version info, please check your network", "OK", null, "Cancel", null);
            var dialog = Capture(host, "launch-dialog.png");

            PixelAssert(dialog, 180, 245, DialogPanel, "dialog panel");
            PixelAssert(dialog, 64, 366, ConfirmButton, "first button");
            PixelAssert(dialog, 204, 366, SecondButton, "second button");
            // The shade darkens the bar behind the dialog.
            var shaded = dialog.GetPixel(60, 540);
            Assert.True(shaded.G < BarFill.G / 2, $"the bar behind the dialog is {shaded}, not shaded");

            // The activity's native error dialog comes over everything, its store button on the right.
            AndroidPlugins.showObbCheckErrorDialog("https://store.example/tarnvale", "Error!", "Game data corrupted, please reinstall the game.", "Go to store");
            var native = Capture(host, "native-dialog.png");
            PixelAssert(native, 198, 384, Color32Of(NativeDialog.ConfirmColor), "native dialog's store button");
        }
        finally
        {
            MainScene.ResetClassWideState();
            Directory.Delete(root, recursive: true);
        }
    }

    private static Color32 Color32Of(Tarnvale.Engine.Mathematics.Color color) => color.ToColor32();

    private static PixelImage Capture(RaylibHost host, string file) => WindowShots.Capture(host, file, Width, Height);
}

/// <summary>Needs a real window: skipped without a display, except under CI=true, whose Xvfb must work.</summary>
public sealed class LaunchWindowFactAttribute : FactAttribute
{
    public LaunchWindowFactAttribute()
    {
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!ci && !DisplayProbe.HasDisplay(out var reason)) Skip = "Needs a display: " + reason;
    }
}
