/*
 * Follows the publisher login from the loader's request through the desktop dialog to the stored
 * uid and the script callbacks, along with logout, the push token and the masking of secrets. The
 * outer class turns automatic login off, so a login opens a dialog; the two nested classes leave
 * it on, one with a usable uid and one without. Tests start the loader, cause an answer through
 * the dialog or send one with world.Answer, run some frames, then read the settings, ZelSdkCalls
 * and the log. A login button has to exist before StartLoader if the loader is meant to find it at
 * start.
 */
using System.Numerics;
using System.Text.Json;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.UI;
using Tarnvale.Platform.Desktop.Sdk.Publisher;
using Varavur;

namespace Tarnvale.Shell.Tests.sdk;

public sealed class PublisherLoginTests : IDisposable
{
    private readonly SdkWorld world = new(new() { ["SdkAutoLogin"] = "false" });

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Starts the loader first, because SdkLoader.Instance is only there afterwards. The dialog
    /// opens within the Login call, so no frame is run before it is read.
    /// </summary>
    private LoginDialog OpenDialog()
    {
        world.StartLoader();
        SdkLoader.Instance!.Login((int)SdkType.ZelSdk, null);
        return world.Services.Publisher.Dialog ?? throw new Xunit.Sdk.XunitException("the login dialog did not open");
    }

    [Fact]
    public void Signing_in_through_the_dialog_stores_the_uid_and_hands_it_to_the_scripts()
    {
        var dialog = OpenDialog();
        dialog.UidField.Text = "ann_01";
        dialog.SignIn.Press();
        // The dialog's answer reaches the loader as the host runs, so the results below are read
        // only after some frames.
        world.Host.RunFrames(2);

        Assert.False(dialog.IsOpen);
        Assert.Equal("ann_01", world.Engine.Settings.GetString(SdkLoader.ZelUidKey));
        Assert.Equal(["loginInCallBack|ann_01"], world.ZelSdkCalls);
    }

    [Fact]
    public void The_dialog_sits_above_the_game_and_answers_a_real_click()
    {
        var input = new ScriptedInputSource();
        InputSystem.For(world.Engine).Source = input;
        // A second canvas with an image over its whole area stands in for the game; it would take
        // the click if the dialog were sorted beneath it.
        var game = new SceneObject("GameCanvas", ui: true).AddComponent<Canvas>();
        var cover = new SceneObject("cover", ui: true);
        cover.SetParent(game.SceneObject, worldPositionStays: false);
        // Anchors at zero and one tie the cover to opposite corners of its parent, so it stretches
        // with the canvas.
        cover.Rect!.AnchorMin = Vector2.Zero;
        cover.Rect.AnchorMax = Vector2.One;
        cover.AddComponent<UIImage>();
        var dialog = OpenDialog();
        dialog.UidField.Text = "clicked_in";
        // One step lays the dialog out; the button's rectangle is read only after that.
        world.Host.Step();

        var at = dialog.SignIn.SceneObject.Rect!.WorldRect.Center;
        // The first hit is the topmost one, so this fails if the cover or another part of the
        // dialog lies over the button.
        Assert.Same(dialog.SignIn.SceneObject, EventSystem.For(world.Engine).RaycastAll(at)[0].SceneObject);
        // Press and release fall in separate frames, since the input is sampled once per step and
        // a click needs both to be seen.
        input.PressMouse(at);
        world.Host.Step();
        input.ReleaseMouse();
        world.Host.RunFrames(3);

        Assert.Equal(["loginInCallBack|clicked_in"], world.ZelSdkCalls);
        // Closing must also take the dialog's object out of the scene, or it could go on covering
        // the game.
        Assert.Null(world.Engine.Scenes.FindByName(LoginDialog.ObjectName));
    }

    [Fact]
    public void Typing_a_uid_over_the_suggestion_and_pressing_enter_signs_in()
    {
        var input = new ScriptedInputSource();
        InputSystem.For(world.Engine).Source = input;
        OpenDialog();
        // The test never clicks the field: after this step it must have the focus with its
        // suggestion selected, so that typing replaces the text and does not add to it.
        world.Host.Step();
        input.Type("typed_01");
        world.Host.Step();
        input.PressKey(Key.Enter);
        world.Host.RunFrames(3);

        Assert.Equal(["loginInCallBack|typed_01"], world.ZelSdkCalls);
    }

    [Theory]
    [InlineData("", "enter a uid")]
    [InlineData("a&b=c", "'&' cannot be in a uid")]
    public void A_uid_that_cannot_be_posted_keeps_the_dialog_open_and_says_why(string uid, string hint)
    {
        var dialog = OpenDialog();
        // The uid is later posted as a form field, where '&' separates fields; the dialog refuses
        // it before any answer is sent.
        dialog.UidField.Text = uid;
        dialog.SignIn.Press();
        world.Host.RunFrames(2);

        Assert.True(dialog.IsOpen);
        Assert.Contains(hint, dialog.Hint);
        Assert.Empty(world.ZelSdkCalls);
    }

    [Theory]
    [InlineData("fail")]
    [InlineData("cancel")]
    public void Failing_or_cancelling_shows_the_login_button_and_a_tap_asks_the_activity_again(string answer)
    {
        var button = world.CreateLoginButton();
        var dialog = OpenDialog();
        // Hidden once the login is under way, so finding it active later proves that the failure
        // handler showed it. It was created before OpenDialog, in time for the loader's search.
        button.SceneObject.SetActive(false);
        (answer == "fail" ? dialog.Fail : dialog.Cancel).Press();
        world.Host.RunFrames(2);

        Assert.False(dialog.IsOpen);
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Empty(world.ZelSdkCalls);
        Assert.Single(world.Log.Containing("Get Login Fail CallBack"));
        button.Press();
        // The dialog had closed, so one being there again shows that the tap led to a new request
        // to the activity.
        Assert.NotNull(world.Services.Publisher.Dialog);
    }

    [Fact]
    public void Repeated_failures_with_the_button_found_at_start_add_no_listener()
    {
        var button = world.CreateLoginButton();
        world.StartLoader();
        button.SceneObject.SetActive(false);
        var logins = world.Record(ActivityMethods.LoginInZelSdk);
        // Two failures come before the single press: if each added a listener to the button, that
        // press would ask the activity more than once.
        world.Answer(ActivityMessages.SDKLoginInFail, "");
        world.Answer(ActivityMessages.SDKLoginInFail, "");

        Assert.True(button.SceneObject.ActiveSelf);

        button.Press();
        Assert.Single(logins);
        Assert.Same(world.Activity.CurrentActivity, logins[0][0]);
        Assert.Single(world.Log.Containing("Recall Sdk Login In"));
        // This line is logged only when the loader has to search again, which it need not do for a
        // button found at start.
        Assert.Empty(world.Log.Containing("Refind Login Button"));
    }

    [Fact]
    public void A_failure_when_the_button_was_missing_at_start_finds_it_once()
    {
        world.StartLoader();
        // The message runs straight into the word "null", which is how the log shows that no
        // button was found.
        Assert.Single(world.Log.Containing("Get Login Buttonnull"));
        var button = world.CreateLoginButton();
        var logins = world.Record(ActivityMethods.LoginInZelSdk);
        // The first failure finds the button and attaches the listener; the second has to reuse
        // it, or both the search line and the request would appear twice.
        world.Answer(ActivityMessages.SDKLoginInFail, "");
        world.Answer(ActivityMessages.SDKLoginInFail, "");

        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Single(world.Log.Containing("Refind Login Button"));
        button.Press();
        Assert.Single(logins);
        // A button found late logs its own text, ending in 2. Log searches match parts of a
        // message, so a search for the shorter text would find this line too.
        Assert.Single(world.Log.Containing("Recall Sdk Login In 2"));
    }

    [Fact]
    public void A_failure_after_the_screen_was_rebuilt_finds_the_new_button()
    {
        var first = world.CreateLoginButton();
        world.StartLoader();
        // Destroying the launch screen takes its button along, which leaves the loader holding a
        // destroyed object. The step completes the removal before the new button is made.
        SceneObject.Destroy(world.Engine.Scenes.Find("Launch"));
        world.Host.Step();
        var second = world.CreateLoginButton();
        var logins = world.Record(ActivityMethods.LoginInZelSdk);
        // The loader has to treat the destroyed button as missing and search again; by checking
        // only for null it might try to show the old one.
        world.Answer(ActivityMessages.SDKLoginInFail, "");

        Assert.True(first.IsDestroyed);
        Assert.Single(world.Log.Containing("Refind Login Button"));
        second.Press();
        Assert.Single(logins);
    }

    [Fact]
    public void A_differing_server_version_shows_the_mismatch_dialog_and_calls_no_script()
    {
        // The uid is still stored when versions differ, but the mismatch dialog takes the place of
        // the script callback.
        world.Launch.isServerVersionEqual = false;
        world.StartLoader();
        world.Answer(ActivityMessages.SDKLoginInCallBack, """{"zelUid":"bob"}""");

        Assert.Equal(1, world.Launch.MismatchDialogs);
        Assert.Equal("bob", world.Engine.Settings.GetString(SdkLoader.ZelUidKey));
        Assert.Empty(world.ZelSdkCalls);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[\"bob\"]")]
    [InlineData("{\"zelUid\":42}")]
    [InlineData("{\"uid\":\"bob\"}")]
    public void A_login_answer_without_a_string_uid_stores_nothing_and_calls_no_script(string payload)
    {
        // An earlier uid is stored first, so the test notices a bad answer that clears the setting
        // as well as one that overwrites it. The cases are invalid JSON, an array, a number as uid
        // and a missing member.
        world.Engine.Settings.SetString(SdkLoader.ZelUidKey, "earlier");
        world.StartLoader();
        world.Answer(ActivityMessages.SDKLoginInCallBack, payload);

        Assert.Equal("earlier", world.Engine.Settings.GetString(SdkLoader.ZelUidKey));
        Assert.Empty(world.ZelSdkCalls);
        Assert.NotEmpty(world.Log.Containing("SDKLoginInCallBack"));
    }

    [Fact]
    public void Logout_with_success_forgets_the_uid_and_restarts_softly()
    {
        world.Engine.Settings.SetString(SdkLoader.ZelUidKey, "ann");
        world.StartLoader();
        SdkLoader.Instance!.LoginOut((int)SdkType.ZelSdk, null);
        // The desktop answers this logout with success, and the reload scene is loaded over
        // several frames, so the test waits for it.
        Assert.True(world.Host.RunUntil(() => world.Engine.Scenes.IsLoaded("Scenes/reload"), 30));

        Assert.Equal("", world.Engine.Settings.GetString(SdkLoader.ZelUidKey));
        Assert.Single(world.Log.Containing("sdk log out result:1"));
        Assert.Single(world.Log.Containing(" Reload Game ..."));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("2")]
    [InlineData("yes")]
    public void Logout_without_success_changes_nothing(string result)
    {
        world.Engine.Settings.SetString(SdkLoader.ZelUidKey, "ann");
        world.StartLoader();
        // Sent directly, as the desktop's own logout reports 1. Any other result, even one that is
        // not a number, must leave the uid alone and must not throw.
        world.Answer(ActivityMessages.SDKLoginOutCallBack, result);
        // Gives a wrongly started reload time to show before its absence is checked.
        world.Host.RunFrames(3);

        Assert.Equal("ann", world.Engine.Settings.GetString(SdkLoader.ZelUidKey));
        Assert.False(world.Engine.Scenes.IsLoaded("Scenes/reload"));
    }

    [Fact]
    public void The_push_token_is_stored_and_masked_in_its_log_line()
    {
        world.StartLoader();
        // A random token cannot occur in the log by chance, so any match below is a leak of this
        // value.
        var token = "tok-" + Guid.NewGuid().ToString("N");
        world.Answer(ActivityMessages.XingeTokenCallBack, token);

        Assert.Equal(token, world.Engine.Settings.GetString(SdkLoader.XingeTokenKey));
        Assert.NotEmpty(world.Log.Containing("收到 token=***"));
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_push_service_registers_once_the_loader_exists()
    {
        world.StartLoader();
        // The token arrives as a message to the loader's object, so registering makes sense only
        // once the loader has started.
        world.Services.Push.Register();
        world.Host.RunFrames(2);
        Assert.Matches("^[0-9a-f]{64}$", world.Engine.Settings.GetString(SdkLoader.XingeTokenKey));
    }

    /// <summary>
    /// xUnit runs a nested class on its own, without the outer constructor or fields. The default
    /// settings of this world sign in automatically as auto_player.
    /// </summary>
    public sealed class AutoLogin : IDisposable
    {
        private readonly SdkWorld world = new();

        public void Dispose() => world.Dispose();

        [Fact]
        public void The_switch_signs_in_with_the_configured_uid_without_a_dialog()
        {
            world.StartLoader();
            SdkLoader.Instance!.Login((int)SdkType.ZelSdk, null);
            world.Host.RunFrames(2);

            Assert.Null(world.Services.Publisher.Dialog);
            Assert.Equal(["loginInCallBack|auto_player"], world.ZelSdkCalls);
        }

        [Fact]
        public void The_session_token_never_reaches_the_log_even_when_a_script_prints_it()
        {
            world.StartLoader();
            // Sits on the loader's own object and so receives the same message. This is how the
            // test learns the token, which is made anew for each login.
            var spy = world.Engine.Scenes.FindByName(SdkLoader.ObjectName)!.AddComponent<PayloadSpy>();
            // Replaces the global script table with one that prints whatever it receives, before
            // the login starts, so the masking is tested against a script that logs the token on
            // purpose.
            world.Lua.DoString("""
                SdkCenter = { loginSucessCallBack = function(token) LuaFramework.Util.Log("script got " .. token) end }
                """);
            SdkLoader.Instance!.Login((int)SdkType.ZelSdk, null);
            world.Host.RunFrames(2);
            var token = JsonDocument.Parse(spy.Payload!).RootElement.GetProperty("token").GetString()!;
            // The whole payload is logged, token included. The line must still appear below, so
            // only the secret is masked and the message is not dropped.
            LuaFramework.Util.Log("native code printed " + spy.Payload);
            var code = "alipay-" + Guid.NewGuid().ToString("N");
            // A second secret takes the path of another adapter, which has to register its code
            // for masking before handing it to the script.
            new SdkAliPay().LoginSucessCallBack(code);

            Assert.Matches("^[0-9a-f]{32}$", token);
            Assert.Single(world.Log.Containing("native code printed"));
            Assert.Single(world.Log.Containing("script got ***"));
            // Stack traces are searched as well as messages, since a script error could quote the
            // value there; entries without a trace count as empty.
            Assert.DoesNotContain(world.Log.Entries, e => new[] { token, code }.Any(secret => e.Message.Contains(secret, StringComparison.Ordinal) || (e.StackTrace ?? "").Contains(secret, StringComparison.Ordinal)));
        }

        private sealed class PayloadSpy : Tarnvale.Engine.Core.Behaviour
        {
            public string? Payload;

            private void SDKLoginInCallBack(string json) => Payload = json;
        }
    }

    public sealed class AutoLoginWithoutUid : IDisposable
    {
        /// <summary>
        /// Automatic login stays on and only the uid is blank, so the login can neither succeed nor
        /// fall back to a dialog.
        /// </summary>
        private readonly SdkWorld world = new(new() { ["SdkAutoLoginUid"] = "" });

        public void Dispose() => world.Dispose();

        [Fact]
        public void An_unusable_configured_uid_fails_the_login_and_says_which_setting()
        {
            var button = world.CreateLoginButton();
            world.StartLoader();
            // Hidden before the login, so its return shows that the bad setting takes the ordinary
            // failure path and leaves the player a way to try again.
            button.SceneObject.SetActive(false);
            SdkLoader.Instance!.Login((int)SdkType.ZelSdk, null);
            world.Host.RunFrames(2);

            Assert.Single(world.Log.Containing("\"SdkAutoLoginUid\""));
            Assert.True(button.SceneObject.ActiveSelf);
            Assert.Empty(world.ZelSdkCalls);
        }
    }
}
