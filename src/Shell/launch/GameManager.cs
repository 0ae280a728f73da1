using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Logging;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>
/// The launch controller, added last to the host object. This build's launch initialises the asset
/// bundles and boots the scripts; the version checks and the hot update follow it.
/// </summary>
[LuaBind]
public partial class GameManager : Manager
{
    protected override void Awake()
    {
        if (ResManager is not { } resources)
        {
            Log.Error("GameManager: the asset bundle manager is missing, so the scripts cannot start");
            return;
        }

        resources.Initialize(AppConst.AssetDir, () =>
        {
            Log.Info("Initialize OK!!!");
            LuaManager?.InitStart();
        });
    }

    /// <summary>Dispatches a message through the facade.</summary>
    public void SendMessageCommand(string message, object? body = null) => facade.SendMessageCommand(message, body);

    protected override void OnDestroy()
    {
        LuaManager?.Close();
        AssetBundle.UnloadAllAssetBundles(unloadAllObjects: true);
        Log.Info("~GameManager was destroyed");
    }
}
