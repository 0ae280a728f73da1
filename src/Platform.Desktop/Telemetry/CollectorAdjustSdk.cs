/*
 * Turns each tracked event into one JSON post through CollectorPost and routes the outcome to the
 * delegates of the configuration given to Start. Events tracked before Start are dropped with a
 * warning, not held for later as CollectorAppsFlyerSdk does.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Net;
using Varavur;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>
/// The desktop Adjust service: tracked events are posted as JSON to the attribution collector, and
/// the collector's answer is reported through the configuration's success and failure delegates.
/// </summary>
public sealed class CollectorAdjustSdk : IAdjustSdk
{
    private AdjustConfig? config;

    public void Start(AdjustConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // A missing token only warns; the configuration is still taken and events are sent.
        if (string.IsNullOrEmpty(config.AppToken)) Log.Warning($"Adjust: no app token is set (\"{AttributionSettings.AdjustAppToken}\" in the settings profile).");
        this.config = config;
    }

    public void TrackEvent(AdjustEvent adjustEvent)
    {
        ArgumentNullException.ThrowIfNull(adjustEvent);
        if (config is null)
        {
            Log.Warning($"Adjust is not started (AdjustController.Init), so the event \"{adjustEvent.EventToken}\" was dropped.");
            return;
        }

        var parameters = new JsonObject();
        foreach (var (key, value) in adjustEvent.CallbackParameters) parameters[key] = value;
        if (adjustEvent.Revenue is { } revenue)
        {
            // Written after the callback parameters, so revenue and currency replace parameters of
            // the same names. The invariant culture keeps the decimal point a dot, as in "4.99",
            // whatever the machine's locale.
            parameters["revenue"] = revenue.ToString(CultureInfo.InvariantCulture);
            parameters["currency"] = adjustEvent.Currency;
        }

        var body = new JsonObject
        {
            ["service"] = "adjust",
            ["event"] = adjustEvent.EventToken,
            ["values"] = parameters,
            ["environment"] = config.Environment.ToString().ToLowerInvariant(),
        };
        // Held in a local so the answer goes to the configuration the event was sent under, even
        // if Start is called again while the request is running.
        var started = config;
        CollectorPost.Send(AppConst.Profile.Settings.AttributionCollectorUrl, "attribution collector", body.ToJsonString(EventLogJson.Nested), request =>
        {
            // Success passes a null error, failure the request's error; a delegate that is not set
            // is skipped.
            if (request.Result == WebRequestResult.Success) started.EventSuccessDelegate?.Invoke(new AdjustEventResult(adjustEvent.EventToken, null));
            else started.EventFailureDelegate?.Invoke(new AdjustEventResult(adjustEvent.EventToken, request.Error));
        });
    }
}
