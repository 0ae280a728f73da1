using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;
using Tarnvale.Skeletal.Formats;
using Varavur;

namespace Tarnvale.Shell.Tests.Skeletal;

/// <summary>
/// The sample's battle screen script run from content/ against its template and the hero, both put
/// in one bundle the way the content build ships them, in the engine that <paramref name="engine"/> names.
/// </summary>
internal sealed class BattleScene : IDisposable
{
    private readonly LuaManager lua;

    public BattleScene(EngineHost engine)
    {
        engine.Scenes.Components.RegisterAssembly(typeof(SkeletonController).Assembly);
        SkeletalContent.Install(engine);
        engine.Scenes.Assets = engine.Assets.Resolver;
        var writer = new BundleWriter("prefab/battle.tbundle");
        writer.Add("skeletons/hero/hero.skel", AssetKind.Bytes, SkeletonBinary.Write(Hero.Data()));
        writer.Add("prefab/battle/BattleScreen.template.json", AssetKind.Template, File.ReadAllBytes(Path.Combine(Hero.Folder(), "..", "..", "prefab", "battle", "BattleScreen.template.json")));
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray(), "battle test bundle")!;
        var template = bundle.LoadAsset<Template>("BattleScreen")!;

        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.Loader!.beZip = false;
        lua.Loader.AddSearchPath(Path.Combine(Hero.Folder(), "..", "..", "..", "lua", "LuaScripts"));
        lua.State!.SetGlobal("battleTemplate", template);
        lua.State.DoString("battle = require('game.ui.BattleScreen'); battle.loadTemplate = function() return battleTemplate end");
    }

    public Tarnvale.Lua.Runtime.LuaState State => lua.State!;

    /// <summary>What the script noted so far, joined with " | ".</summary>
    public string Log => (string)State.DoString("return table.concat(battle.log, ' | ')")[0]!;

    public SceneObject Open() => (SceneObject)State.DoString("return battle.open()")[0]!;

    public void Dispose()
    {
        lua.Close();
        ((Facade)AppFacade.Instance).Release();
        AppFacade.Release();
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles()) bundle.Unload(true);
    }
}
