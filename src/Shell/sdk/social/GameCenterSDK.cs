using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>Game Center for the scripts: one sign-in attempt per run through the social platform.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class GameCenterSDK
{
    /// <summary>Whether one sign-in attempt may still be made; scripts may set it back to true.</summary>
    public static bool isCanLogin = true;

    private static ISocialPlatform Social => PlatformServices.Require(PlatformServices.Social, "social platform");

    /// <summary>Does nothing; <paramref name="initEnd"/> is not called.</summary>
    public static void Init(Action? initEnd)
    {
    }

    public static void Authenticate(Action<string, string>? sucessCallBack, Action<string>? failCallBack)
    {
        if (!isCanLogin)
        {
            failCallBack?.Invoke("gamecenter login fail");
            return;
        }

        Log.Info("登录gamecenter");
        isCanLogin = false;
        var platform = Social;
        platform.Authenticate((success, message) =>
        {
            Log.Info("gamecenter log success = " + (success ? "True" : "False"));
            Log.Info("gamecenter log result = " + message);
            if (success)
            {
                var user = platform.LocalUser;
                Log.Info("登录成功 " + user);
                sucessCallBack?.Invoke(user.UserName, user.Id);
            }
            else
            {
                failCallBack?.Invoke("gamecenter login fail");
            }

            isCanLogin = false;
        });
    }

    /// <summary>Signs in without the one-attempt guard and only logs.</summary>
    public static void AuthenticateTest()
    {
        var platform = Social;
        platform.Authenticate((success, _) =>
        {
            if (success) Log.Info("GameCenter id " + platform.LocalUser.Id);
        });
    }

    public static bool Authenticated() => PlatformServices.Social?.LocalUser.IsAuthenticated ?? false;
}
