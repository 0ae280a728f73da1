/*
 * Stands in for Facebook by answering from the local profile and an in-memory list. Init must
 * complete first: login, event logging, purchases and Api throw before that, while ActivateApp and
 * LogOut do not check. Answers are not given inside the call but posted to the engine's main
 * thread, so a caller must not expect state to have changed when its call returns. Login state is
 * one flag here, which only Api consults.
 */
using System.Text.Json;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Varavur;

namespace Tarnvale.Platform.Desktop.Sdk.Social;

/// <summary>
/// Facebook on the desktop: initialises a frame after it is asked, logs the local profile in,
/// records app events and purchases, and answers the friends request with an empty page.
/// </summary>
public sealed class DesktopFacebook : IFacebookSdk
{
    private readonly EngineHost engine;
    private readonly LocalProfile user;
    private readonly List<string> events = [];
    /// <summary>
    /// Set by the first Init and never cleared, so it covers both a pending and a completed
    /// initialisation.
    /// </summary>
    private bool initializing;

    public DesktopFacebook(EngineHost engine, LocalProfile user)
    {
        this.engine = engine;
        this.user = user;
    }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn { get; private set; }

    /// <summary>App activations, app events and purchases, in order, as log-style lines.</summary>
    public IReadOnlyList<string> Events => events;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        // A repeated Init returns here and its callbacks are not run; only the first caller hears
        // of completion.
        if (initializing) return;
        initializing = true;
        engine.MainThread.Post(() =>
        {
            // Set before the callback, so that onInitComplete can already log in or log events
            // without RequireInitialized throwing.
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp() => events.Add("activate");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult> callback)
    {
        RequireInitialized();
        engine.MainThread.Post(() =>
        {
            IsLoggedIn = true;
            var raw = JsonSerializer.Serialize(new Dictionary<string, object> { ["user_id"] = user.Id, ["granted_permissions"] = permissions });
            callback(new FacebookResult(null, false, raw, new Dictionary<string, object?> { ["user_id"] = user.Id }));
        });
    }

    public void LogOut() => IsLoggedIn = false;

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        RequireInitialized();
        // A null valueToSum formats as empty text, so the line then ends in a space after the
        // event name.
        events.Add($"event {eventName} {valueToSum}");
        Log.Info($"Facebook app event {eventName} ({valueToSum})");
    }

    public void LogPurchase(decimal amount, string currency, IReadOnlyDictionary<string, object>? parameters)
    {
        RequireInitialized();
        // Without parameters or a "product" entry the line has an empty product; 5 USD with
        // product "gems" gives "purchase 5 USD gems".
        var product = parameters is not null && parameters.TryGetValue("product", out var p) ? p : "";
        events.Add($"purchase {amount} {currency} {product}");
        Log.Info($"Facebook purchase {amount} {currency} ({product})");
    }

    public void Api(string query, HttpMethod method, Action<FacebookResult> callback)
    {
        RequireInitialized();
        // IsLoggedIn is read when the posted action runs, not when Api is called, so a LogOut in
        // between turns the answer into the error result.
        engine.MainThread.Post(() => callback(IsLoggedIn
            ? new FacebookResult(null, false, "{\"data\":[]}", new Dictionary<string, object?> { ["data"] = Array.Empty<object>() })
            : new FacebookResult("the local profile is not logged in", false, "", null)));
    }

    private void RequireInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("the Facebook SDK is used before Init completed");
    }
}
