/*
 * Boots the main scene from a game package written by the test itself and checks what start-up
 * leaves behind. Each test puts a bundle manifest and a Lua bundle in place through PackagedGame,
 * calls StartMainScene, steps the host once, then finds the LuaManager through AppFacade and reads
 * globals from its Lua state. The bundles must exist before the scene starts, since the Main that
 * runs is loaded from them.
 */
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.framework;

public sealed class StartUpTests : IDisposable
{
    private readonly PackagedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The booted table is created when the chunk loads, but its fields are set inside Main, so
    /// finding booted.main proves that Main was called and not merely loaded.
    /// </summary>
    private const string MainLua = """
        booted = {}
        function Main()
          booted.main = true
          booted.platform = LuaFramework.Util.GetPlatform()
          booted.lua = LuaFramework.AppFacade ~= nil
        end
        """;

    [Fact]
    public void The_entry_component_adds_the_managers_in_order_and_boots_Main_lua_from_the_packaged_bundles()
    {
        using var log = new CapturedLog();
        game.Manifest(new BundleManifestEntry("lua64/lua_luaframework_lua" + AppConst.ExtName, []))
            .Scripts(game.Packaged, "lua64/lua_luaframework_lua" + AppConst.ExtName, ("LuaFramework/Lua/Main", MainLua));
        var host = game.StartMainScene();
        game.Host.Step();

        // AudioSource and LuaLooper are dropped before comparing, so the list fixes the managers'
        // order relative to each other and not where those two components sit.
        var managers = host.Components.Skip(1).Select(c => c.GetType().Name).ToArray();
        Assert.Equal(["LuaManager", "PanelManager", "SoundManager", "TimerManager", "NetworkManager", "ResourceManager", "ObjectPoolManager", "GameManager"], managers.Where(n => n != "AudioSource" && n != "LuaLooper"));
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.Equal(true, lua.State!.GetGlobal("booted.main"));
        Assert.Equal("android", lua.State.GetGlobal("booted.platform"));
        Assert.True(lua.IsLoopExist());
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.Contains(log.Containing("ResourceManager Initialize!!"), _ => true);
        Assert.Contains(log.Containing("Initialize OK!!!"), _ => true);
        Assert.Contains(log.Containing("InitLuaBundle end"), _ => true);
        Assert.Single(host.GetComponents<LuaManager>());
    }

    [Fact]
    public void A_bundle_in_the_data_directory_shadows_the_packaged_one()
    {
        var bundle = "lua64/lua_luaframework_lua" + AppConst.ExtName;
        // Both copies share bundle name and script path and differ only in the string Main
        // assigns, so the global tells which directory won.
        game.Manifest(new BundleManifestEntry(bundle, []))
            .Scripts(game.Packaged, bundle, ("LuaFramework/Lua/Main", "function Main() which = 'packaged' end"))
            .Scripts(Util.DataPath, bundle, ("LuaFramework/Lua/Main", "function Main() which = 'updated' end"));
        game.StartMainScene();
        game.Host.Step();
        Assert.Equal("updated", AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!.GetGlobal("which"));
    }

    [Fact]
    public void A_second_start_up_after_release_builds_a_new_registry_and_state()
    {
        game.Manifest().Scripts(game.Packaged, "lua64/lua_luaframework_lua" + AppConst.ExtName, ("LuaFramework/Lua/Main", "function Main() end"));
        var first = game.StartMainScene();
        game.Host.Step();
        var firstLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // Held in a local so that it can still be queried once its host object has been destroyed.
        var state = firstLua.State!;
        SceneObject.DestroyImmediate(first);
        Assert.False(state.IsOpen);
        AppFacade.Release();

        game.StartMainScene();
        game.Host.Step();
        var secondLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.NotSame(firstLua, secondLua);
        Assert.True(secondLua.State!.IsOpen);
    }
}
