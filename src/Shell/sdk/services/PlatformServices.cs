namespace Varavur;

/// <summary>
/// The outside services of this process, installed by the platform layer at start-up (as it installs
/// <see cref="LuaFramework.JavaBridge.Current"/>). A wrapper that needs a missing one fails with an
/// error that names it.
/// </summary>
public static class PlatformServices
{
    /// <summary>The Facebook SDK, or null.</summary>
    public static IFacebookSdk? Facebook { get; set; }

    /// <summary>Google Play Games, or null.</summary>
    public static IPlayGamesPlatform? PlayGames { get; set; }

    /// <summary>The engine's social platform (Game Center by default; Play Games once activated), or null.</summary>
    public static ISocialPlatform? Social { get; set; }

    /// <summary>The customer-support service, or null.</summary>
    public static ISupportService? Support { get; set; }

    /// <summary>The push-notification service, or null.</summary>
    public static IPushService? Push { get; set; }

    /// <summary>Returns the service, or throws an error that says which one is missing.</summary>
    public static T Require<T>(T? service, string name) where T : class =>
        service ?? throw new InvalidOperationException($"no {name} service is installed: the platform layer sets PlatformServices at start-up");
}
