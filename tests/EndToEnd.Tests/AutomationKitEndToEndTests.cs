/*
 * Drives a developer build of the sample through its automation agent and checks the objects,
 * texts, screenshots and log it shows. Each test creates a DeveloperBuildRun, which builds the
 * content and starts the app in its own process, and then waits for the agent's port, known only
 * once the app logs that it listens. The three interface tests connect a client to that port and
 * wait for a screen before acting on it; the signal test needs no client. The client is declared
 * after the run, so it is disposed first and the connection closes before the app is stopped.
 */
using Tarnvale.Automation;
using Tarnvale.EndToEnd.Tests.Support;

namespace Tarnvale.EndToEnd.Tests;

/// <summary>A developer build of the sample, driven from its launch screen into the game by the automation kit alone.</summary>
public sealed class AutomationKitEndToEndTests
{
    /// <summary>
    /// The limit for each single wait, not for a test as a whole. The app also ends itself after
    /// three minutes unless the run is given another time, so the waits of one test have to fit
    /// into that.
    /// </summary>
    private static readonly TimeSpan Launch = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_client_drives_the_sample_from_the_launch_screen_through_the_login_dialog_to_the_game_screen_and_through_a_soft_restart()
    {
        // The login dialog answers, not the automatic sign-in: the client has to type the uid and press the button.
        using var run = new DeveloperBuildRun(new Dictionary<string, string> { ["SdkAutoLogin"] = "false", ["SdkAutoLoginUid"] = "" });
        using var client = AutomationClient.Connect(run.AgentPort(Launch));

        var statusCode = client.WaitFor(By.PathOf("Launch/UI/LaunchCanvas/txtStatusCode"), Launch);
        Assert.True(statusCode.Active);
        var tree = client.Tree();
        Assert.Contains(tree.SelectMany(t => t.DepthFirst()), o => o.Path == "Launch/UI/LaunchCanvas/emploading/sldLoading/btnAppInfo" && o.Components.Contains("UIButton"));

        var field = client.WaitFor(By.NameOf("inputUid"), Launch);
        Assert.Equal(true, field.Interactable);
        Assert.Equal("", field.Text);
        client.Type("kit_player", into: By.NameOf("inputUid"));
        // The filter on Active keeps an inactive object of the same name from making Single fail.
        Assert.Equal("kit_player", client.Find(By.NameOf("inputUid")).Single(o => o.Active).Text);
        client.Click(By.NameOf("btnSignIn"));

        var board = client.WaitFor(By.TextContaining("kit_player is online"), Launch);
        Assert.Equal("GameScreen/Panel/Board", board.Path);
        Assert.True(client.Find(By.PathOf("GameScreen/Panel")).Single().Active);
        // Holds whether the dialog is gone or only inactive.
        Assert.DoesNotContain(client.Find(By.NameOf("SdkLoginDialog")), o => o.Active);

        var png = client.Screenshot();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Contains("SdkCenter: publisher login", run.Log);

        // Logging out restarts the game softly; the kit and this connection live through it.
        client.Click(By.TextOf("Log out"));
        client.WaitFor(By.NameOf("inputUid"), Launch);
        Assert.Contains("ReloadGame do reload scene", run.Log);
        client.Type("second_player", into: By.NameOf("inputUid"));
        // The second sign-in is sent with Enter, where the first pressed the button, so both ways
        // out of the dialog are covered.
        client.Key("Enter");
        client.WaitFor(By.TextContaining("second_player is online"), Launch);
    }

    [WindowFact]
    public void In_a_window_the_kit_drives_the_real_input_and_its_screenshots_show_the_dialog_come_and_go()
    {
        using var run = new DeveloperBuildRun(new Dictionary<string, string> { ["SdkAutoLogin"] = "false", ["SdkAutoLoginUid"] = "" }, headless: false);
        using var client = AutomationClient.Connect(run.AgentPort(Launch));

        var panel = client.WaitFor(By.PathOf("SdkLoginDialog/panel"), Launch);
        var (x, y, width, height) = panel.Rect!.Value;
        // A point 12 pixels inside two edges of the panel: for a panel at (100, 50) that is 300
        // high, it is (112, 338). The same point is read again after the sign-in.
        var probe = (X: x + 12, Y: y + height - 12);
        var shown = Screenshot.Decode(client.Screenshot());
        Assert.True(LoginPanel == shown.At(probe.X, probe.Y), $"the panel at {panel.Rect} is not drawn in the {shown.Width}x{shown.Height} window: {shown.At(probe.X, probe.Y)}");

        client.Type("window_player", into: By.NameOf("inputUid"));
        client.Click(By.NameOf("btnSignIn"));
        client.WaitFor(By.TextContaining("window_player is online"), Launch);
        var after = Screenshot.Decode(client.Screenshot());
        // With equal sizes the probe means the same spot in both pictures, so a changed colour
        // there comes from the dialog and not from a resized window.
        Assert.Equal((shown.Width, shown.Height), (after.Width, after.Height));
        Assert.NotEqual(LoginPanel, after.At(probe.X, probe.Y));
        Assert.True(width > 0 && x + width <= shown.Width, $"the panel at {panel.Rect} lies inside the {shown.Width}x{shown.Height} window");
    }

    [WindowFact]
    public void The_city_screen_opens_from_the_game_screen_and_its_streets_are_not_covered_by_the_launch_screen()
    {
        using var run = new DeveloperBuildRun(headless: false);
        using var client = AutomationClient.Connect(run.AgentPort(Launch));

        // No settings are passed, so the local profile's own sign-in settings apply and the player
        // comes online without any typing.
        client.WaitFor(By.TextContaining("dev_player is online"), Launch);
        client.Click(By.PathOf("GameScreen/Panel/City"));
        client.WaitFor(By.PathOf("CityWindow/Hud/Shake"), Launch);
        var shot = Screenshot.Decode(client.Screenshot());
        var sky = 0;
        var samples = 0;
        // Samples a grid of every eighth pixel, starting at 4. A 640x360 picture gives 80 x 45 =
        // 3600 samples, so more than 360 of them must match the sky colour exactly.
        for (var x = 4; x < shot.Width; x += 8)
        {
            for (var y = 4; y < shot.Height; y += 8, samples++)
            {
                if (shot.At(x, y) == CitySky) sky++;
            }
        }

        // Between the houses the city camera's sky shows; the launch screen left on top would hide all of it.
        Assert.True(sky > samples / 10, $"{sky} of {samples} sampled pixels show the city's sky:\n{run.Log}");
        Assert.DoesNotContain("SceneFormatException", run.Log);

        client.Click(By.PathOf("CityWindow/Hud/Back"));
        Assert.True(client.WaitFor(By.PathOf("GameScreen/Panel"), Launch).Active);
        Assert.True(client.Find(By.PathOf("Launch/Logo")).Single().Active, "closing the city brings the launch views back as they were");
    }

    [Fact]
    public void A_terminate_signal_stops_the_app_through_its_frame_loop()
    {
        using var run = new DeveloperBuildRun();
        // The port is not used. Waiting for it makes sure the app is up before the signal arrives;
        // otherwise the test could hit a half-finished start.
        run.AgentPort(Launch);
        run.Terminate();
        // A process ended by the signal itself would report 143 (128 + 15), so 0 shows that the
        // app left by its own path. WaitForExit also drains the redirected output, so the closing
        // log line has arrived when the log is read.
        Assert.Equal(0, run.WaitForExit(Launch));
        Assert.Contains("Tarnvale stopping after", run.Log);
    }

    /// <summary>The city camera's background colour.</summary>
    private static readonly (byte R, byte G, byte B) CitySky = (0x8E, 0xC9, 0xF0);

    /// <summary>The login dialog's panel colour.</summary>
    private static readonly (byte R, byte G, byte B) LoginPanel = (36, 38, 48);
}
