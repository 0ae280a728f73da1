using Tarnvale.Automation;
using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Tarnvale.Platform.Desktop.Sdk.Publisher;
using Tarnvale.Shell.Tests.launch.Screen;
using Tarnvale.Shell.Tests.Support;
using static Tarnvale.Shell.Tests.Support.WindowShots;

namespace Tarnvale.Shell.Tests.sdk;

/// <summary>
/// The publisher's login dialog in a real window (Xvfb in CI). The 360×640 window shows the 720×1280
/// design at half size: the 560×340 panel sits at (40..320, 235..405) from the top left.
/// </summary>
public sealed class LoginDialogWindowTests
{
    private const int Width = 360;
    private const int Height = 640;

    private static readonly Color32 Panel = new(36, 38, 48);
    private static readonly Color32 Field = new(242, 242, 242);
    private static readonly Color32 Button = new(69, 115, 191);

    [LaunchWindowFact]
    public void The_dialog_draws_its_field_and_three_buttons_and_closes_after_an_answer()
    {
        using var host = new RaylibHost(new WindowOptions { Title = "Tarnvale login", Width = Width, Height = Height, Resizable = false }, openAudio: false);
        string? signedIn = null;
        var dialog = LoginDialog.Show("dev_player", uid => signedIn = uid, () => { }, () => { });
        var shown = Capture(host, "login-dialog.png");

        PixelAssert(shown, 50, 250, Panel, "panel");
        PixelAssert(shown, 290, 297, Field, "uid field");
        PixelAssert(shown, 70, 367, Button, "sign-in button");
        PixelAssert(shown, 150, 357, Button, "fail button");
        PixelAssert(shown, 290, 367, Button, "cancel button");
        PixelAssert(shown, 180, 600, new Color32(0, 0, 0), "backdrop below the panel");

        // The sign-in button is pressed the way a player does: a tap through the window's input.
        using (var kit = new WindowKit(host)) kit.Do(client => client.Click(By.NameOf("btnSignIn")));
        var closed = Capture(host, "login-dialog-closed.png");
        Assert.Equal("dev_player", signedIn);
        PixelAssert(closed, 50, 250, new Color32(0, 0, 0), "where the panel was");
    }

    private static PixelImage Capture(RaylibHost host, string file) => WindowShots.Capture(host, file, Width, Height);
}
