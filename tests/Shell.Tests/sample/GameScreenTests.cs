/*
 * Runs the game screen's Lua script against a hand-built object tree that has the names the script
 * works with, on a headless host. The constructor creates the Lua manager, the GameScreen/Panel
 * tree and a counting logout stub; each test then requires the script, calls it through Lua, and
 * reads the widgets back in C#. xUnit builds a new instance per test, but the facade is static, so
 * the constructor and Dispose both release it to keep one test's Lua state out of the next.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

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
    private readonly UIButton samples;

    public GameScreenTests()
    {
        // The old facade is dropped before the Game object is created, and the new Instance is
        // released once more before the Lua manager is added, so the manager starts on a clean
        // facade.
        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.Loader!.beZip = false;
        lua.Loader.AddSearchPath(Repository.Content("lua", "LuaScripts"));

        var screen = new SceneObject("GameScreen", ui: true);
        panel = Child(screen, "Panel");
        // Starting hidden gives the first test something to prove: the panel can be active later
        // because show activated it.
        panel.SetActive(false);
        version = Child(panel, "Version").AddComponent<UIText>();
        Child(panel, "Notes").AddComponent<UIText>();
        board = Child(panel, "Board").AddComponent<UIText>();
        var button = Child(panel, "Logout");
        button.AddComponent<UIImage>();
        logout = button.AddComponent<UIButton>();
        samples = Child(panel, "Samples").AddComponent<UIButton>();

        // The publisher's logout is the SDK's business; here it only counts.
        lua.State!.DoString("logouts = 0; package.loaded['game.ui.sdk.ZelSdk'] = { logout = function() logouts = logouts + 1 end }");
    }

    public void Dispose()
    {
        // Lua is closed while the facade and the host still exist, so the script state goes before
        // the objects it refers to.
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
        // Two show calls and one click must give 1; a listener added per show would give 2. Lua
        // integers arrive as long, hence 1L.
        Assert.Equal(1L, lua.State.DoString("return logouts")[0]);
    }

    [Fact]
    public void The_samples_button_opens_the_sample_pages_once_with_the_hero_list_filled_and_close_removes_them()
    {
        host.Engine.Scenes.Components.RegisterAssembly(typeof(ScrollPool).Assembly);
        var file = Repository.Content("assets", "samples", "SamplesPanel.template.json");
        lua.State!.SetGlobal("samplesTemplate", Template.Parse(File.ReadAllText(file), file));
        // Lua's require caches modules, so replacing load on this table also affects later users
        // of the same module. The replacement counts its calls and hands the template over at
        // once.
        lua.State.DoString("""
            loads = 0
            pages = require('game.ui.SamplePages')
            pages.load = function(done) loads = loads + 1; done(samplesTemplate) end
            screen = require('game.ui.GameScreen'); screen.show({})
            """);
        // Both clicks happen before a frame runs, so the second one meets pages that have just
        // been opened; loads must still be 1.
        samples.OnClick.Invoke();
        samples.OnClick.Invoke();
        host.RunFrames(2);

        Assert.Equal(1L, lua.State.DoString("return loads")[0]);
        var root = SceneObject.Find("SamplesPanel")!;
        var heroes = root.FindChild("Pages/HeroesPage")!.GetComponent<ScrollPoolVertical>()!;
        Assert.Equal(10000, heroes.dataNum);
        // Cards are looked up by one-based item index: item 1 is bound to "Hero 1".
        Assert.Equal("Hero 1", heroes.GetCard(1)!.FindChild("Name")!.GetComponent<UIText>()!.Text);

        root.FindChild("Tabs/Close")!.GetComponent<UIButton>()!.OnClick.Invoke();
        host.RunFrames(1);
        Assert.True(root.IsDestroyed);
    }
}
