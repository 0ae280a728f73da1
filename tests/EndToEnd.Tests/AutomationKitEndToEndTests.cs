using Tarnvale.Automation;
using Tarnvale.EndToEnd.Tests.Support;

namespace Tarnvale.EndToEnd.Tests;

/// <summary>A developer build of the sample, driven from its launch screen into the game by the automation kit alone.</summary>
public sealed class AutomationKitEndToEndTests
{
    private static readonly TimeSpan Launch = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_client_drives_the_sample_from_the_launch_screen_through_the_login_dialog_to_the_game_screen()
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
        Assert.Equal("kit_player", client.Find(By.NameOf("inputUid")).Single(o => o.Active).Text);
        client.Click(By.NameOf("btnSignIn"));

        var board = client.WaitFor(By.TextContaining("kit_player is online"), Launch);
        Assert.Equal("GameScreen/Panel/Board", board.Path);
        Assert.True(client.Find(By.PathOf("GameScreen/Panel")).Single().Active);
        Assert.DoesNotContain(client.Find(By.NameOf("SdkLoginDialog")), o => o.Active);

        var png = client.Screenshot();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Contains("SdkCenter: publisher login", run.Log);
    }
}
