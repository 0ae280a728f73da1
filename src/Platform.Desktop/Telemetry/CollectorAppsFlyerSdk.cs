using System.Text.Json.Nodes;
using LuaFramework;
using Tarnvale.Engine.Logging;
using Varavur;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>
/// The desktop attribution service: each event is posted as JSON to the collector address in the
/// settings. Events sent before the SDK starts wait and go out when it starts, as the device SDK does.
/// </summary>
public sealed class CollectorAppsFlyerSdk : IAppsFlyerSdk
{
    /// <summary>Events held before the start at most; older ones are dropped, so a never-started SDK cannot grow without end.</summary>
    public const int MaximumHeldEvents = 1000;

    private readonly List<(string Name, Dictionary<string, string> Values)> beforeStart = [];
    private readonly string installId;
    private string appId = "";
    private bool started;

    public CollectorAppsFlyerSdk(string persistentDataPath) => installId = InstallId.LoadOrCreate(persistentDataPath);

    public void InitSDK(string devKey, string appId)
    {
        if (string.IsNullOrEmpty(devKey)) Log.Warning($"AppsFlyer: no developer key is set (\"{AttributionSettings.AppsFlyerDevKey}\" in the settings profile).");
        this.appId = appId ?? "";
    }

    public void StartSDK()
    {
        started = true;
        foreach (var (name, values) in beforeStart) Post(name, values);
        beforeStart.Clear();
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        var copy = new Dictionary<string, string>(eventValues, StringComparer.Ordinal);
        if (started)
        {
            Post(eventName, copy);
            return;
        }

        if (beforeStart.Count == MaximumHeldEvents)
        {
            Log.Warning($"AppsFlyer is not started (MyAppsflyerSDK.init); the oldest of {MaximumHeldEvents} held events, \"{beforeStart[0].Name}\", was dropped.");
            beforeStart.RemoveAt(0);
        }

        beforeStart.Add((eventName, copy));
    }

    public string GetAppsFlyerId() => installId;

    private void Post(string eventName, Dictionary<string, string> values)
    {
        var parameters = new JsonObject();
        foreach (var (key, value) in values) parameters[key] = value;
        var body = new JsonObject
        {
            ["service"] = "appsflyer",
            ["event"] = eventName,
            ["values"] = parameters,
            ["install_id"] = installId,
            ["app_id"] = appId,
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        CollectorPost.Send(AppConst.Profile.Settings.AttributionCollectorUrl, "attribution collector", body.ToJsonString(EventLogJson.Nested), request =>
        {
            if (request.Result != Engine.Net.WebRequestResult.Success) Log.Warning($"AppsFlyer event \"{eventName}\" was not delivered: {request.Error}");
        });
    }
}
