using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.Sample;

/// <summary>The sample game's screen script, run from content/ against the objects the main scene gives it.</summary>
public sealed class GameScreenTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LuaManager lua;
    private readonly SceneObject panel;
    private readonly UIText version;
    private readonly UIText board;
    private readonly UIButton logout;

    public GameScreenTests()
    {
        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.Loader!.beZip = false;
        lua.Loader.AddSearchPath(RepositoryContent.Scripts());

        var screen = new SceneObject("GameScreen", ui: true);
        panel = Child(screen, "Panel");
        panel.SetActive(false);
        version = Child(panel, "Version").AddComponent<UIText>();
        Child(panel, "Notes").AddComponent<UIText>();
        board = Child(panel, "Board").AddComponent<UIText>();
        var button = Child(panel, "Logout");
        button.AddComponent<UIImage>();
        logout = button.AddComponent<UIButton>();

        // The publisher's logout is the SDK's business; here it only counts.
        lua.State!.DoString("logouts = 0; package.loaded['game.ui.sdk.ZelSdk'] = { logout = function() logouts = logouts + 1 end }");
    }

    public void Dispose()
    {
        lua.Close();
        ((Facade)AppFacade.Instance).Release();
        AppFacade.Release();
        host.Dispose();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, ui: true);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    [Fact]
    public void Showing_reveals_the_panel_with_the_content_version_and_the_board_and_the_button_logs_out_once_per_click()
    {
        lua.State!.DoString("screen = require('game.ui.GameScreen'); screen.show({ 'ann is online', 'push 1' })");
        host.RunFor(1);

        Assert.True(panel.ActiveSelf);
        Assert.Equal("Content 1.0.0", version.Text);
        Assert.Equal("ann is online\npush 1", board.Text);

        lua.State.DoString("screen.update({ 'push 2' })");
        Assert.Equal("push 2", board.Text);

        // Showing again (the launch may run once more) keeps one listener on the button.
        lua.State.DoString("screen.show({})");
        logout.OnClick.Invoke();
        Assert.Equal(1L, lua.State.DoString("return logouts")[0]);
    }
}
