namespace Varavur;

/// <summary>
/// The outside services of the running host (<see cref="LuaFramework.ShellServices"/>), installed by the
/// platform layer at start-up as it installs <see cref="LuaFramework.JavaBridge.Current"/>. A wrapper
/// that needs a missing one fails with an error that names it. Setting one needs a running host.
/// </summary>
public static class PlatformServices
{
    private static LuaFramework.ShellServices Services => LuaFramework.ShellServices.Current;

    private static LuaFramework.ShellServices Installable => LuaFramework.ShellServices.Installable;

    /// <summary>The Facebook SDK, or null.</summary>
    public static IFacebookSdk? Facebook
    {
        get => Services.Facebook;
        set => Installable.Facebook = value;
    }

    /// <summary>Google Play Games, or null.</summary>
    public static IPlayGamesPlatform? PlayGames
    {
        get => Services.PlayGames;
        set => Installable.PlayGames = value;
    }

    /// <summary>The engine's social platform (Game Center by default; Play Games once activated), or null.</summary>
    public static ISocialPlatform? Social
    {
        get => Services.Social;
        set => Installable.Social = value;
    }

    /// <summary>The customer-support service, or null.</summary>
    public static ISupportService? Support
    {
        get => Services.Support;
        set => Installable.Support = value;
    }

    /// <summary>The push-notification service, or null.</summary>
    public static IPushService? Push
    {
        get => Services.Push;
        set => Installable.Push = value;
    }

    /// <summary>Returns the service, or throws an error that says which one is missing.</summary>
    public static T Require<T>(T? service, string name) where T : class =>
        service ?? throw new InvalidOperationException($"no {name} service is installed: the platform layer sets PlatformServices at start-up");
}
