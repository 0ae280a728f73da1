/*
 * Checks MyPermissionCheck, the static front for the storage permission, against the desktop
 * permission plugin. Each test opens a MainScene and, where the answer matters, then assigns
 * Plugin with a chosen mode, because the plugin works on that scene's engine. Requests are
 * answered by a callback on a later frame, so tests step the scene before they read the collected
 * answers. The last tests cover the iOS shortcut and the settings that configure the plugin.
 */
using LuaFramework;
using Tarnvale.Engine.Platform;
using Tarnvale.Platform.Desktop.Plugins;
using Tarnvale.Shell.Tests.launch.Screen;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch.Android;

public sealed class MyPermissionCheckTests
{
    [Theory]
    [InlineData(PermissionAnswerMode.Grant, PermissionAnswer.Granted, true)]
    [InlineData(PermissionAnswerMode.Refuse, PermissionAnswer.Refused, false)]
    [InlineData(PermissionAnswerMode.RefuseForGood, PermissionAnswer.RefusedForGood, false)]
    public void A_request_is_answered_on_a_later_frame_as_the_plugin_is_told(PermissionAnswerMode mode, int expected, bool grantedAfter)
    {
        using var scene = new MainScene();
        var plugin = new DesktopPermissionPlugin(scene.Host.Engine, startGranted: false, mode);
        MyPermissionCheck.Plugin = plugin;
        Assert.False(MyPermissionCheck.CheckPermissions());

        var answers = new List<int>();
        MyPermissionCheck.RequestPermission(answers.Add);
        // The callback must not run inside RequestPermission. The answer arrives only with the
        // step below, so callers cannot rely on it straight after the request.
        Assert.Empty(answers);
        scene.Step();

        Assert.Equal([expected], answers);
        Assert.Equal(grantedAfter, MyPermissionCheck.CheckPermissions());
    }

    [Fact]
    public void After_refusing_for_good_every_request_is_refused_for_good_at_once()
    {
        using var scene = new MainScene();
        var plugin = new DesktopPermissionPlugin(scene.Host.Engine, startGranted: false, PermissionAnswerMode.RefuseForGood);
        MyPermissionCheck.Plugin = plugin;
        var answers = new List<int>();
        MyPermissionCheck.RequestPermission(answers.Add);
        scene.Step();

        // Switching to Grant shows that the plugin remembers the final refusal: the mode no longer
        // matters, and the second answer is again RefusedForGood.
        plugin.Mode = PermissionAnswerMode.Grant;
        MyPermissionCheck.RequestPermission(answers.Add);
        scene.Step();

        Assert.Equal([PermissionAnswer.RefusedForGood, PermissionAnswer.RefusedForGood], answers);
    }

    [Fact]
    public void Only_the_latest_request_is_answered()
    {
        using var scene = new MainScene();
        MyPermissionCheck.Plugin = new DesktopPermissionPlugin(scene.Host.Engine, startGranted: false, PermissionAnswerMode.Refuse);
        var first = new List<int>();
        var second = new List<int>();
        MyPermissionCheck.RequestPermission(first.Add);
        // The second request replaces the first one's callback before any frame runs, so the first
        // caller never hears back and must not wait for an answer.
        MyPermissionCheck.RequestPermission(second.Add);
        scene.Step();
        Assert.Empty(first);
        Assert.Equal([PermissionAnswer.Refused], second);
    }

    [Fact]
    public void A_desktop_starts_with_the_permission_granted()
    {
        using var scene = new MainScene();
        using var log = new CapturedLog();
        Assert.True(MyPermissionCheck.CheckPermissions());
        Assert.Single(log.Containing("CheckPermissions 1"));
    }

    [Fact]
    public void On_iOS_the_permission_is_granted_without_asking_the_plugin()
    {
        using var scene = new MainScene(platform: RuntimePlatform.IPhonePlayer);
        // Both plugin methods throw, so a true result proves that the iOS branch returns before it
        // touches the plugin.
        MyPermissionCheck.Plugin = new ThrowingPlugin();
        using var log = new CapturedLog();
        Assert.True(MyPermissionCheck.CheckPermissions());
        Assert.Single(log.Containing("CheckPermissions"));
    }

    /// <summary>
    /// Covers defaults and parsing: absent keys give granted and Grant, "False" is read regardless
    /// of case, and an unknown answer such as "sometimes" falls back to Grant.
    /// </summary>
    [Theory]
    [InlineData("", "", true, PermissionAnswerMode.Grant)]
    [InlineData("false", "refuse", false, PermissionAnswerMode.Refuse)]
    [InlineData("False", "refuseForGood", false, PermissionAnswerMode.RefuseForGood)]
    [InlineData("true", "sometimes", true, PermissionAnswerMode.Grant)]
    public void The_settings_switch_configures_the_desktop_plugin(string granted, string answer, bool startGranted, PermissionAnswerMode mode)
    {
        using var scene = new MainScene();
        // "" stands for a profile that does not set the key.
        var values = new Dictionary<string, string> { [DesktopPermissionPlugin.GrantedKey] = granted, [DesktopPermissionPlugin.AnswerKey] = answer };
        // Drops the empty values so that their keys are truly absent from the profile, which
        // exercises the defaults and not the parsing of an empty text.
        var profile = new ShellProfile("test", values.Where(v => v.Value.Length > 0).ToDictionary());
        var plugin = DesktopPermissionPlugin.FromProfile(scene.Host.Engine, profile);
        Assert.Equal(startGranted, plugin.IsGranted(MyPermissionCheck.StoragePermission));
        Assert.Equal(mode, plugin.Mode);
    }

    private sealed class ThrowingPlugin : IPermissionPlugin
    {
        public bool IsGranted(string permission) => throw new InvalidOperationException("asked on iOS");

        public void Request(IReadOnlyList<string> permissions, Action granted, Action denied, Action deniedForever) => throw new InvalidOperationException("asked on iOS");
    }
}
