namespace Varavur;

/// <summary>The Facebook SDK: initialisation, login, app events and Graph requests.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>Initialises the SDK; <paramref name="onInitComplete"/> runs on the main thread when it is ready.</summary>
    /// <param name="onInitComplete">Runs on the main thread once the SDK is ready.</param>
    /// <param name="onHideGame">Called with false when the SDK covers the game with its own screen, true when it gives it back.</param>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    /// <summary>Reports that the app became active.</summary>
    void ActivateApp();

    /// <summary>Logs in asking for the read permissions; <paramref name="callback"/> gets the result on the main thread.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult> callback);

    void LogOut();

    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);

    void LogPurchase(decimal amount, string currency, IReadOnlyDictionary<string, object>? parameters);

    /// <summary>A Graph API request; <paramref name="callback"/> gets the result on the main thread.</summary>
    void Api(string query, HttpMethod method, Action<FacebookResult> callback);
}
