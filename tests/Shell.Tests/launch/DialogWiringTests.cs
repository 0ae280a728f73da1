/*
 * Opens the launch dialogs, presses their buttons and checks what follows: the update walk, a Lua
 * callback, the removal of the data directory or a restart, seen as the "reload" scene being
 * loaded. The constructor first runs the launch until its pre-work is done, so each test starts
 * with a live controller and Lua state.
 */
using LuaFramework;
using Tarnvale.Shell.Tests.launch.Support;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch;

/// <summary>What the launch controller's fixed dialogs lead to in the running launch.</summary>
public sealed class DialogWiringTests : IDisposable
{
    /// <summary>
    /// Created before the game and disposed after it, so that messages from the game's whole life
    /// are captured.
    /// </summary>
    private readonly CapturedLog log = new();
    private readonly LaunchGame game = new();

    public DialogWiringTests()
    {
        game.StartMainScene();
        Assert.True(game.RunUntilPreWorkOk());
    }

    public void Dispose()
    {
        game.Dispose();
        log.Dispose();
    }

    [Fact]
    public void Confirming_the_download_size_runs_the_update_walk_and_cancelling_restarts()
    {
        var controller = game.Controller!;
        // This is 3670016 bytes; divided by 1048576 it gives the 3.50 in the text. The number
        // stands directly between two language texts, and the second one supplies the unit M.
        controller.showHotUpdateRemindDialog(3 * 1048576L + 524288L);
        Assert.Equal("Update package3.50M, Wifi is not connected, continue to update?", game.DialogText);
        Assert.Equal("OK", game.DialogButtonLabel(1));
        Assert.Equal("Cancel", game.DialogButtonLabel(2));

        game.PressDialogButton(1);
        Assert.False(game.DialogShown);
        Assert.True(game.Host.RunUntil(() => log.Containing("热更新检测完成 currVersion").Any()));

        // The size does not matter here; the call only brings the dialog back so that its second
        // button can be pressed.
        controller.showHotUpdateRemindDialog(0);
        game.PressDialogButton(2);
        Assert.True(game.Host.RunUntil(() => game.SceneManager.IsLoaded("reload")));
    }

    [Fact]
    public void Scripts_show_the_launch_dialog_with_their_own_buttons()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        lua.DoString("""
            local gm = LuaFramework.LuaHelper.GetGameManager()
            gm:showDialog(gm:getLang("ui_tyxx_tips1891"), "Later", function() pressed = "later" end)
            """);
        Assert.Equal("New version is available", game.DialogText);
        // Only one label and callback were passed, so the second button is hidden. The two-button
        // call further down must show it again.
        Assert.False(game.DialogButton(2).ActiveSelf);

        game.PressDialogButton(1);
        Assert.Equal("later", lua.GetGlobal("pressed"));

        lua.DoString("""LuaFramework.LuaHelper.GetGameManager():showDialog("two", "A", function() pressed = "a" end, "B", function() pressed = "b" end)""");
        Assert.True(game.DialogButton(2).ActiveSelf);
        game.PressDialogButton(2);
        Assert.Equal("b", lua.GetGlobal("pressed"));
    }

    [Fact]
    public void The_update_failed_dialog_removes_the_data_directory_before_the_restart()
    {
        // The name is appended without a separator, so this relies on Util.DataPath ending in one.
        Directory.CreateDirectory(Util.DataPath + "lua64");
        File.WriteAllText(Util.DataPath + "lua64/half-patched.tbundle", "broken");
        game.Controller!.showUpgradeFailedDialog();
        Assert.Equal("Update failed, please try again later", game.DialogText);

        game.PressDialogButton(1);
        // Checked before waiting for the reload scene, so the directory must be gone by the time
        // the restart is under way.
        Assert.False(Directory.Exists(Util.DataPath));
        Assert.True(game.Host.RunUntil(() => game.SceneManager.IsLoaded("reload")));
    }

    [Fact]
    public void The_platform_login_reaches_the_maintenance_dialog_and_the_flags_through_its_link()
    {
        // The cast reaches the controller through the interface that the login uses. After a
        // normal launch no package upgrade is flagged (-1) and the server version counts as equal.
        var login = (Varavur.ILaunchLoginState)game.Controller!;
        Assert.Equal(-1, login.needUpgradePackage);
        Assert.True(login.isServerVersionEqual);
        login.showServerNotEqualDialog();
        Assert.Equal("The server is under maintenance. Please try again later", game.DialogText);
    }
}
