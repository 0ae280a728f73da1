/*
 * Starts the sample with different "Channel" settings and checks which adapter is chosen and how
 * its logins reach the game. ChannelWorld sets up the world, loads the sample scripts and starts
 * the loader; the tests then log in through Lua or, for alipay, through a desktop key. Accounts
 * answer by themselves or through a dialog, depending on the auto-login switch, and the result is
 * read from the world's recorded game logins after a few frames.
 */
using LuaFramework;
using Tarnvale.Engine.Input;
using Tarnvale.Platform.Desktop.Sdk.Channel;
using Varavur;

namespace Tarnvale.Shell.Tests.sdk;

/// <summary>Channel builds of the sample on the desktop: the channel account answers the adapters as a device's would.</summary>
public sealed class DesktopChannelLoginTests
{
    private static SdkWorld ChannelWorld(string channel, bool autoLogin)
    {
        // The settings are texts, so the switch is written as "true" or "false". The uid is what
        // an automatic login answers with, and also what the dialog offers until another is typed.
        var world = new SdkWorld(new() { ["Channel"] = channel, ["SdkAutoLogin"] = autoLogin ? "true" : "false", ["SdkAutoLoginUid"] = "channel_player" });
        world.LoadSampleSdkScripts();
        world.StartLoader();
        return world;
    }

    [Theory]
    [InlineData("huawei", typeof(SdkHw_Qelmo))]
    [InlineData("AliPay", typeof(SdkAliPay))]
    [InlineData("", null)]
    [InlineData("nokia", null)]
    public void The_channel_setting_assigns_its_adapter(string channel, Type? adapter)
    {
        // The world's own log starts after the services are installed.
        using var log = new CapturedLog();
        using var world = ChannelWorld(channel, autoLogin: true);
        // "AliPay" is accepted in spite of its capitals. An empty channel and an unknown one both
        // leave no adapter, but only the unknown one logs the list of valid names.
        Assert.Equal(adapter, SdkLoader.CurrentSdk?.GetType());
        Assert.Equal(channel == "nokia", log.Containing("\"Channel\" must be \"huawei\", \"alipay\"").Any());
    }

    [Fact]
    public void A_huawei_build_signs_in_and_out_through_the_sample_scripts_as_the_default_build_does()
    {
        using var world = ChannelWorld("huawei", autoLogin: true);
        world.Lua.DoString("""require("game.ui.sdk.ZelSdk").login()""");
        world.Host.RunFrames(2);

        Assert.Equal(["channel_player"], world.GameLogins);
        Assert.Single(world.Log.Containing("SdkCenter: channel login"));
        Assert.Single(world.Log.Containing("SdkCenter: the channel login succeeded"));
        // The check is for the member's name, so a log line that quoted the raw answer would fail
        // it whatever the token's value.
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.Contains("idtoken", StringComparison.Ordinal));

        world.Lua.DoString("""require("game.ui.sdk.ZelSdk").logout()""");
        world.Host.RunFrames(2);
        Assert.Single(world.Log.Containing("ZelSdk: logged out"));
        // The script module is the one the default build uses, yet none of the publisher's
        // callbacks ran: the account came from the channel.
        Assert.Empty(world.ZelSdkCalls);
    }

    [Fact]
    public void A_huawei_sign_in_without_the_switch_waits_for_the_dialog_and_a_cancel_signs_in_no_one()
    {
        using var world = ChannelWorld("huawei", autoLogin: false);
        world.Lua.DoString("""require("SdkCenter").login()""");
        // No frame is run in between, so the dialog has to be open by the time the script's login
        // call returns.
        var dialog = world.Services.Channel.Dialog ?? throw new Xunit.Sdk.XunitException("the sign-in dialog did not open");
        Assert.Empty(world.GameLogins);

        dialog.Cancel.Press();
        world.Host.RunFrames(2);
        Assert.Empty(world.GameLogins);

        world.Lua.DoString("""require("SdkCenter").login()""");
        var again = world.Services.Channel.Dialog!;
        // Replaces the configured uid, so the login below proves that the field's text is used and
        // not the setting.
        again.UidField.Text = "typed_hw";
        again.SignIn.Press();
        world.Host.RunFrames(2);
        Assert.Equal(["typed_hw"], world.GameLogins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_alipay_build_logs_in_when_the_desktop_trigger_sends_the_code(bool autoLogin)
    {
        using var world = ChannelWorld("alipay", autoLogin);
        var input = new ScriptedInputSource();
        InputSystem.For(world.Engine).Source = input;
        // Recording starts before the script's login, so the empty list below covers that call as
        // well.
        var signIns = world.Record(ActivityMethods.SignIn);

        // The game's own login reaches no account: the channel's starts outside the game.
        world.Lua.DoString("""require("SdkCenter").login()""");
        world.Host.RunFrames(2);
        Assert.Empty(signIns);
        Assert.Empty(world.GameLogins);
        Assert.Null(world.Services.Channel.Dialog);

        // The key stays down for two frames, because the trigger is only noticed while the host
        // runs; releasing it at once would hide the press.
        input.PressKey(DesktopChannelAccount.AliPayKey);
        world.Host.RunFrames(2);
        input.ReleaseKey(DesktopChannelAccount.AliPayKey);
        // With the switch off the key opens a dialog. Nothing is typed into it, so signing in
        // yields the configured uid and both cases end alike.
        if (!autoLogin)
        {
            var dialog = world.Services.Channel.Dialog ?? throw new Xunit.Sdk.XunitException("the authorisation dialog did not open");
            dialog.SignIn.Press();
        }

        world.Host.RunFrames(2);
        Assert.Equal(["channel_player"], world.GameLogins);
    }
}
