namespace Varavur;

/// <summary>The install-attribution service's SDK, as the attribution wrappers use it.</summary>
public interface IAppsFlyerSdk
{
    /// <summary>Initialises the SDK with the developer key and the app id.</summary>
    void InitSDK(string devKey, string appId);

    /// <summary>Starts sending.</summary>
    void StartSDK();

    /// <summary>Sends one in-app event with its parameters.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);

    /// <summary>The SDK's id of this install.</summary>
    string GetAppsFlyerId();
}
