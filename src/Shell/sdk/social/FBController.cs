using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.References;

namespace Varavur;

/// <summary>Facebook for the scripts: login, app events and purchases, each once the SDK is ready.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class FBController
{
    /// <summary>The game's Facebook wrapper; created on first use, dropped by a soft restart.</summary>
    public static MyFacebookSDK? fbSDK { get; set; }

    /// <summary>Logs in with the read permissions and calls <paramref name="func"/> with the user id ("" on failure).</summary>
    public static void login(LuaFunction func)
    {
        if (fbSDK is null)
        {
            Log.Info("facebook new MyFacebookSDK()");
            fbSDK = Create();
        }

        var sdk = fbSDK;
        Log.Info("facebook start init");
        sdk.init(() =>
        {
            Log.Info("facebook init callback");
            Log.Info("facebook start login");
            sdk.login(id =>
            {
                Log.Info("facebook login sucess callback the fb_id is = " + id);
                Log.Info("fb_id = " + id);
                if (!func.IsValid) return;
                Log.Info("facebook login invoke callBack");
                func.Invoke(id);
            });
        });
    }

    public static void logAppEvent(string logEventName, float valueToSum)
    {
        var sdk = fbSDK ??= Create();
        sdk.init(() => sdk.LogAppEvent(logEventName, valueToSum));
    }

    public static void LogPurchase(float logPurchase, string currency, string productKey)
    {
        var sdk = fbSDK ??= Create();
        sdk.init(() =>
        {
            Log.Info(currency);
            sdk.LogPurchase(logPurchase, currency, productKey);
        });
    }

    /// <summary>Drops the wrapper; the next operation creates a new one (the soft restart calls it).</summary>
    public static void Reset() => fbSDK = null;

    private static MyFacebookSDK Create() => new(PlatformServices.Require(PlatformServices.Facebook, "Facebook"));
}
