/*
 * Exercises the Facebook, Game Center, Play Games and support wrappers against the desktop
 * services that SdkWorld installs. Calls go in through the static or SDK classes, frames are run
 * so that delayed answers arrive, and the results are read from the services' records, the
 * callbacks and the captured log. Some wrappers keep static state, which SdkWorld's constructor
 * resets for Facebook and Game Center, so each test needs its own world.
 */
using Tarnvale.Lua.References;
using Tarnvale.Platform.Desktop.Sdk.Support;
using Varavur;

namespace Tarnvale.Shell.Tests.sdk;

public sealed class SocialAndSupportTests : IDisposable
{
    private readonly SdkWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Compiles the body into a vararg Lua function and takes it as the chunk's first result, so a
    /// body reads its arguments through "...". The caller owns the returned reference and disposes
    /// it.
    /// </summary>
    private LuaFunction ScriptFunction(string body) => (LuaFunction)world.Lua.DoString("return function(...) " + body + " end")[0]!;

    [Fact]
    public void Facebook_login_hands_the_local_user_id_to_the_script_after_one_activation()
    {
        using var callback = ScriptFunction("fbId = ...");
        FBController.login(callback);
        world.Host.RunFrames(3);

        Assert.Equal(["activate"], world.Services.Facebook.Events);
        Assert.StartsWith("facebook-", (string)world.Lua.GetGlobal("fbId")!);
        Assert.Single(world.Log.Containing("facebook new MyFacebookSDK()"));
        Assert.Single(world.Log.Containing("facebook login invoke callBack"));
    }

    [Fact]
    public void Two_operations_before_init_completes_run_only_the_later_one()
    {
        // Initialisation is still pending here, and only one waiting operation is kept: the
        // purchase replaces "first", which never reaches the events.
        FBController.logAppEvent("first", 1f);
        FBController.LogPurchase(4.99f, "USD", "gems_100");
        world.Host.RunFrames(2);

        Assert.Equal(["activate", "purchase 4.99 USD gems_100"], world.Services.Facebook.Events);
        // Once initialised, the operation runs inside the call, so its event is checked without
        // running another frame.
        FBController.logAppEvent("later", 2f);
        Assert.Equal("event later 2", world.Services.Facebook.Events[^1]);
    }

    /// <summary>
    /// Each row pairs a result with the text expected after "lastResponse = " in the log: no
    /// result, an error, a cancellation, and an answer with no content, which logs nothing after
    /// the prefix.
    /// </summary>
    public static TheoryData<FacebookResult?, string> FailedLogins => new()
    {
        { null, "Null Response\n" },
        { new FacebookResult("network down", false, "", null), "Error Response:\nnetwork down" },
        { new FacebookResult(null, true, "{\"cancelled\":true}", null), "Cancelled Response:\n{\"cancelled\":true}" },
        { new FacebookResult(null, false, "", null), "" },
    };

    [Theory]
    [MemberData(nameof(FailedLogins))]
    public void A_failed_facebook_login_gives_the_empty_id(FacebookResult? result, string response)
    {
        var ids = new List<string>();
        var sdk = new MyFacebookSDK(world.Services.Facebook) { loginCallBack = ids.Add };
        sdk.HandleResult(result);

        // Failure still calls back exactly once, with an empty id, so a waiting caller is told.
        Assert.Equal([""], ids);
        Assert.Contains(world.Log.Entries, e => e.Message == "lastResponse = " + response);
    }

    [Fact]
    public void A_facebook_answer_without_a_user_id_calls_nothing()
    {
        var ids = new List<string>();
        var sdk = new MyFacebookSDK(world.Services.Facebook) { loginCallBack = ids.Add };
        // Unlike the failures above, an answer that has content but lacks the user id throws
        // before the callback, so not even an empty id is handed on.
        Assert.Throws<FormatException>(() => sdk.HandleResult(new FacebookResult(null, false, "{\"id\":1}", null)));
        Assert.Empty(ids);
    }

    [Fact]
    public void Game_center_makes_one_attempt_per_run()
    {
        var results = new List<string>();
        GameCenterSDK.Authenticate((name, id) => results.Add("ok " + id), error => results.Add(error));
        // The second attempt is refused at once, while the first is still waiting for its frames.
        // That is why the failure precedes the success in the results, and why the service counts
        // one request.
        GameCenterSDK.Authenticate((name, id) => results.Add("ok " + id), error => results.Add(error));
        world.Host.RunFrames(2);

        Assert.Equal(1, world.Services.GameCenter.AuthenticationRequests);
        Assert.Equal(["gamecenter login fail", "ok " + world.Services.GameCenter.LocalUser.Id], results);
        Assert.True(GameCenterSDK.Authenticated());
        Assert.False(GameCenterSDK.isCanLogin);
    }

    [Fact]
    public void Play_games_initialises_without_a_callback_then_becomes_the_social_platform()
    {
        GooglePlaySDK.Init(null);
        Assert.Single(world.Log.Containing("初始化google 完成"));
        Assert.Same(world.Services.PlayGames, PlatformServices.Social);

        string? signedIn = null;
        GooglePlaySDK.Authenticate((name, id) => signedIn = name + "/" + id, null);
        // Both callbacks may be null, and a repeated request still reaches the service: two are
        // counted, where Game Center would allow one.
        GooglePlaySDK.Authenticate(null, null);
        world.Host.RunFrames(2);
        Assert.Equal(2, world.Services.PlayGames.AuthenticationRequests);
        Assert.Equal(world.Services.PlayGames.LocalUser.UserName + "/" + world.Services.PlayGames.LocalUser.Id, signedIn);

        var outcomes = new List<string>();
        GooglePlaySDK.IncrementAchievement("first_win", 2, () => outcomes.Add("ok"), () => outcomes.Add("fail"));
        // An increment of 0 steps takes the failure callback and adds nothing, so the total stays
        // at 2 from the call before.
        GooglePlaySDK.IncrementAchievement("first_win", 0, () => outcomes.Add("ok"), () => outcomes.Add("fail"));
        GooglePlaySDK.ReportScore("arena", 1200, () => outcomes.Add("scored"), null);
        world.Host.RunFrames(2);
        Assert.Equal(["ok", "fail", "scored"], outcomes);
        Assert.Equal(2, world.Services.PlayGames.AchievementSteps["first_win"]);
        Assert.Equal(1200, world.Services.PlayGames.BestScores["arena"]);
    }

    [Fact]
    public void The_support_faq_opens_in_a_dialog_with_the_metadata_it_was_given()
    {
        var sdk = new SdkAndroid();
        // Before the support service is installed, a request only logs a message and opens no
        // dialog.
        sdk.CustomService("3", "ann", "25", "2");
        Assert.Null(world.Services.Support.Dialog);
        Assert.Single(world.Log.Containing("the support service is not installed"));

        sdk.InitHelpShift();
        // The repeated call must not install twice: the unread message line appears once in the
        // log after the frame.
        sdk.InitHelpShift();
        world.Host.Step();
        Assert.Single(world.Log.Containing("HelpShift unread messages: 0"));
        sdk.CustomService("3", "ann", "25", "2");

        var dialog = world.Services.Support.Dialog!;
        Assert.Equal("sid 3 · uid ann · lv 25 · vipLevel 2", dialog.MetadataLine.Text);
        Assert.NotNull(world.Engine.Scenes.FindByName(FaqDialog.ObjectName));
        dialog.Close();
        // The dialog's object leaves the scene only when the next frame has run after Close.
        world.Host.Step();
        Assert.Null(world.Engine.Scenes.FindByName(FaqDialog.ObjectName));
    }

    [Fact]
    public void The_support_install_says_which_settings_are_missing()
    {
        var support = new DesktopSupportService(world.Engine, DesktopSupportService.DefaultFaq);
        // Only the first argument is left blank, and the exception must name the missing setting
        // by its profile key.
        var error = Assert.Throws<InvalidOperationException>(() => support.Install("", "d", "a", HelpShiftHelper.getInstallConfig()));
        Assert.Contains("HELPSHIFT_ApiKey", error.Message);
        Assert.Equal("background_image", HelpShiftHelper.getInstallConfig()["messageReceiver"]);
    }
}
