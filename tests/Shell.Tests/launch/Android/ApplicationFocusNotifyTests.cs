/*
 * Checks that returning to the window calls the Lua function focusNotify once, and only after the
 * scripts have switched notices on through setInited. The constructor packages a small game with a
 * Main script and a NetWork module, puts the component on an object that outlives scene loads, and
 * starts the main scene. Tests then toggle the engine's focus and read the Lua global that the
 * module counts in. The component keeps its switch and the fetched function in static fields, so
 * class-wide state is reset before and after each test.
 */
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Shell.Tests.framework;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch.Android;

public sealed class ApplicationFocusNotifyTests : IDisposable
{
    /// <summary>
    /// The counter stays nil until the first call, so a null Notices means that the function never
    /// ran, not that it ran zero times.
    /// </summary>
    private const string NetworkModule = """
        local NetWork = {}
        function NetWork.focusNotify() notices = (notices or 0) + 1 end
        return NetWork
        """;

    private readonly PackagedGame game = new();
    private readonly ApplicationFocusNotify notify;

    public ApplicationFocusNotifyTests()
    {
        Screen.MainScene.ResetClassWideState();
        // The launch checks the expansion file before it boots the scripts: the packaged content stands for it.
        File.WriteAllText(Path.Combine(game.Packaged, "version.txt"), "1.0.0");
        var activity = new DesktopActivity();
        new ContentFileMethods(game.Host.Engine, game.Packaged).RegisterWith(activity);
        // Has to be in place before the main scene starts, because the launch asks the activity
        // about the expansion file.
        JavaBridge.Current = activity;
        var main = "lua64/lua_luaframework_lua" + AppConst.ExtName;
        var net = "lua64/lua_luascripts_net" + AppConst.ExtName;
        game.Manifest(new BundleManifestEntry(main, []), new BundleManifestEntry(net, []))
            .Scripts(game.Packaged, main, ("LuaFramework/Lua/Main", "function Main() end"))
            .Scripts(game.Packaged, net, ("LuaScripts/net/NetWork", NetworkModule));
        var plugins = new SceneObject("Plugins");
        // Keeps the object through scene loads; the restart test starts the main scene a second
        // time and expects the same component to be active.
        plugins.KeepAlive();
        notify = plugins.AddComponent<ApplicationFocusNotify>();
        game.StartMainScene();
        game.Host.Step();
    }

    public void Dispose()
    {
        Screen.MainScene.ResetClassWideState();
        game.Dispose();
    }

    /// <summary>
    /// Looks up the manager on each read, so after a restart it reads the new Lua state and not the
    /// closed one.
    /// </summary>
    private object? Notices => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!.GetGlobal("notices");

    private void LeaveAndReturn()
    {
        game.Host.Engine.SetFocus(false);
        game.Host.Engine.SetFocus(true);
    }

    [Fact]
    public void A_return_before_the_scripts_ask_for_notices_calls_nothing()
    {
        using var log = new CapturedLog();
        LeaveAndReturn();
        Assert.Null(Notices);
        Assert.Single(log.Containing("进入后台"));
        Assert.Single(log.Containing("进入前台"));
    }

    [Fact]
    public void Each_return_to_the_window_notifies_the_scripts_once()
    {
        ApplicationFocusNotify.setInited(true);
        LeaveAndReturn();
        Assert.Equal(1L, Notices);

        // A platform that pauses as well as losing focus still gives one notice per return.
        game.Host.Engine.SetPaused(true);
        game.Host.Engine.SetFocus(false);
        // Ending the pause while focus is still away must not count. The total goes from 1 to 2
        // over the four events, not to 3.
        game.Host.Engine.SetPaused(false);
        game.Host.Engine.SetFocus(true);
        Assert.Equal(2L, Notices);
    }

    [Fact]
    public void After_the_state_is_closed_the_function_is_fetched_again_from_the_new_state()
    {
        ApplicationFocusNotify.setInited(true);
        LeaveAndReturn();
        // The function fetched by the first notice, held here to show that closing its state makes
        // it invalid.
        var old = ApplicationFocusNotify.dispatch_;

        // A soft restart: the host object goes, the notices are switched off, a new state starts.
        SceneObject.DestroyImmediate(SceneObject.FindByName(ManagerName.Game));
        SceneObject.DestroyImmediate(SceneObject.FindByName("Main"));
        AppFacade.Release();
        ApplicationFocusNotify.inited = false;
        game.StartMainScene();
        game.Host.Step();
        Assert.False(old!.IsValid);

        LeaveAndReturn();
        // inited was cleared by the restart, so this return calls nothing and the new state's
        // counter is still unset.
        Assert.Null(Notices);

        ApplicationFocusNotify.setInited(true);
        LeaveAndReturn();
        // Counting starts at 1 again because the counter belongs to the new state; reaching it
        // proves that the function was fetched anew.
        Assert.Equal(1L, Notices);
        Assert.True(notify.IsActiveAndEnabled);
    }

    [Fact]
    public void Scripts_reach_the_launch_helpers_through_the_binding()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        lua.DoString("""
            LuaFramework.ApplicationFocusNotify.setInited(true)
            obb = LuaFramework.AndroidPlugins.checkObbFile()
            develop = LuaFramework.DevelopModeController.isDevelopMode()
            info = LuaFramework.DevelopModeController.getAppInfo()
            """);
        Assert.True(ApplicationFocusNotify.inited);
        Assert.Equal(true, lua.GetGlobal("obb"));
        Assert.Equal(false, lua.GetGlobal("develop"));
        Assert.Equal("", lua.GetGlobal("info"));
        LeaveAndReturn();
        Assert.Equal(1L, Notices);
    }

    [Fact]
    public void A_missing_module_function_is_not_an_error()
    {
        ApplicationFocusNotify.setInited(true);
        // Replaces the loaded module with an empty table, so the module is found but its
        // focusNotify is nil. The return must pass without an exception.
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!.DoString("package.loaded['net.NetWork'] = {}");
        LeaveAndReturn();
        Assert.Null(Notices);
    }
}
