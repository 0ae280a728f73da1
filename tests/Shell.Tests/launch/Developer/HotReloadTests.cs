/*
 * Checks which outcome HotReload.Apply gives for a content change: swapped in place, soft restart,
 * build failed or unchanged. The module tests write Lua source to a temporary folder, load it
 * through require, overwrite it and then apply a change that names the module's content path. The
 * Lua state therefore holds the old module while the disk holds the new one. A separate theory
 * covers ScriptOf, which turns a content path into a module and a bundle.
 */
using LuaFramework;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch.Developer;

public sealed class HotReloadTests : IDisposable
{
    private readonly DeveloperToolsWorld world = new();
    private readonly string scripts = Path.Combine(Path.GetTempPath(), "tv-hotreload-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The world field is initialised before this body runs, which matters because the Lua manager
    /// must already be registered here. Adding the folder to the loader's search path is what lets
    /// require find the modules written by Write.
    /// </summary>
    public HotReloadTests()
    {
        Directory.CreateDirectory(Path.Combine(scripts, "game"));
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Loader!.AddSearchPath(scripts);
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(scripts, recursive: true);
    }

    private void Write(string module, string source) => File.WriteAllText(Path.Combine(scripts, module.Replace('.', '/') + ".lua"), source);

    /// <summary>
    /// Builds a change of one script with an empty problem list. The last flag is true here and
    /// false in the case that expects Unchanged.
    /// </summary>
    private static HotReload.Change Edited(string module) => new(["lua/LuaScripts/" + module.Replace('.', '/') + ".lua"], [], true);

    [Fact]
    public void A_module_with_the_hook_is_swapped_in_place_and_carries_its_state_over()
    {
        Write("game.Counter", """
            local M = { count = 0, version = 1 }
            function M.bump() M.count = M.count + 1 end
            return M
            """);
        // Two bumps leave the old module with count = 2, the state that must survive the swap.
        world.Lua.DoString("Counter = require('game.Counter') Counter.bump() Counter.bump()");
        Write("game.Counter", """
            local M = { count = 0, version = 2 }
            function M.bump() M.count = M.count + 10 end
            function M.on_reload(old) M.count = old.count end
            return M
            """);

        Assert.Equal(HotReload.Outcome.SwappedInPlace, HotReload.Apply(Edited("game.Counter")));
        // The hook copies 2 from the old module and the new bump adds 10, so the result is 2 *
        // 1000 + 12 = 2012. With the state lost it would be 2010.
        world.Lua.DoString("local c = require('game.Counter') c.bump() result = c.version * 1000 + c.count");
        Assert.Equal(2012L, Convert.ToInt64(world.Lua.DoString("return result")[0]));
        Assert.False(world.Scene.Host.Engine.Scenes.IsLoaded(ReloadGame.ScenePath));
    }

    /// <summary>
    /// Each source stops the swap at a different step: it has no on_reload, its on_reload raises an
    /// error, or its body fails before returning a module.
    /// </summary>
    public static TheoryData<string, string> FallBacks => new()
    {
        { "no hook", "return { version = 2 }" },
        { "hook fails", "local M = {} function M.on_reload(old) error('cannot carry ' .. tostring(old.version)) end return M" },
        { "chunk fails", "error('module body fails')" },
    };

    [Theory]
    [MemberData(nameof(FallBacks))]
    public void A_module_that_cannot_be_swapped_falls_back_to_a_soft_restart_and_keeps_the_old_module(string _, string newSource)
    {
        Write("game.Screen", "return { version = 1 }");
        world.Lua.DoString("require('game.Screen')");
        Write("game.Screen", newSource);
        var restarts = 0;

        // The callback only counts, so the test sees that a restart was asked for exactly once.
        Assert.Equal(HotReload.Outcome.SoftRestart, HotReload.Apply(Edited("game.Screen"), () => restarts++));
        Assert.Equal(1, restarts);
        // Version 1 shows that package.loaded still holds the old table after the failed swap.
        Assert.Equal(1L, Convert.ToInt64(world.Lua.DoString("return package.loaded['game.Screen'].version")[0]));
    }

    [Fact]
    public void A_changed_scene_restarts_softly_a_failed_build_shows_its_problems_and_an_unchanged_build_does_nothing()
    {
        Assert.Equal(HotReload.Outcome.SoftRestart, HotReload.Apply(new(["scenes/main.json"], [], true)));
        Assert.Equal(HotReload.Outcome.Unchanged, HotReload.Apply(new(["lua/LuaScripts/game/Notes.txt"], [], false)));

        using var log = new CapturedLog();
        // The problem in the second list decides the outcome, although the change also names a
        // script and has its flag set.
        Assert.Equal(HotReload.Outcome.BuildFailed, HotReload.Apply(new(["lua/LuaScripts/game/A.lua"], ["error: lua/LuaScripts/game/A.lua: line 3: unexpected symbol"], true)));
        Assert.True(world.ErrorScreen.IsOpen);
        Assert.Contains("line 3: unexpected symbol", world.ErrorScreen.ShownText);
        Assert.Single(log.Containing("content build: error: lua/LuaScripts/game/A.lua"));

        // The next good build closes the screen.
        HotReload.Apply(new(["lua/LuaScripts/game/A.lua"], [], false));
        Assert.False(world.ErrorScreen.IsOpen);
    }

    /// <summary>
    /// The third row shows the longest root winning: under lua/LuaScripts the module would be
    /// game.orignal.Old, but the deeper root makes it Old. The bundle key comes from the whole
    /// directory, in lower case with underscores for slashes. Paths outside the roots give null for
    /// both.
    /// </summary>
    public static TheoryData<string, string?, string?> Paths => new()
    {
        { "lua/LuaScripts/game/ui/GameScreen.lua", "game.ui.GameScreen", "lua_luascripts_game_ui" },
        { "lua/LuaScripts/Network.lua", "Network", "lua_luascripts" },
        { "lua/LuaScripts/game/orignal/Old.lua", "Old", "lua_luascripts_game_orignal" },
        { "lua/LuaFramework/Lua/Main.lua", "Main", "lua_luaframework_lua" },
        { "lua/Elsewhere/Thing.lua", null, null },
        { "assets/textures/ribbon/ribbon.png", null, null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_content_path_names_its_module_and_bundle_under_the_longest_script_root(string path, string? module, string? bundleKey)
    {
        var script = HotReload.ScriptOf(path);
        Assert.Equal(module, script?.Module);
        Assert.Equal(bundleKey, script is { } s ? LuaLoader.KeyOf(s.Bundle) : null);
    }
}
