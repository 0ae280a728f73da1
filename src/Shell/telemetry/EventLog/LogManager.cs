using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json.Nodes;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Net;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// The client of the publisher's log service: one signed HTTP POST per event. The code picks the
/// event's type and name; the caller's value travels with a snapshot of the device and the player.
/// A component of the start-up scenes; the last one created is <see cref="Instance"/>.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public partial class LogManager : Behaviour
{
    /// <summary>The game's code at the log service.</summary>
    public const string game_cd = "3001";

    /// <summary>The settings key of the log service's signing string (a secret).</summary>
    public const string SigningStringKey = "uLogSignKey";

    /// <summary>Seconds an event request may take, so a stalled log service cannot pile up requests.</summary>
    public const int RequestTimeoutSeconds = 30;

    private readonly Dictionary<int, Action<string>> eventMapping = [];

    /// <summary>The outgoing record; its members keep the order of their first insertion.</summary>
    private readonly JsonObject json = [];

    /// <summary>
    /// The client, set when the component is created. It stays after the component is destroyed (a
    /// soft restart), since sending needs no scene object: events between two scenes still go out.
    /// </summary>
    public static LogManager? Instance { get; private set; }

    public int event_code { get; private set; }

    public string event_type { get; private set; } = "";

    public string event_name { get; private set; } = "";

    public string event_info { get; private set; } = "";

    /// <summary>The codes this client knows.</summary>
    [LuaHide]
    public IReadOnlyCollection<int> KnownCodes => eventMapping.Keys;

    /// <summary>Raised with every request built, before it is sent (the dev tools show it).</summary>
    [LuaHide]
    public event Action<SignedLogRequest>? RequestBuilt;

    protected override void Awake()
    {
        Instance = this;
        if (eventMapping.Count == 0) FillEventMapping();
    }

    /// <summary>Sends one event without a user name.</summary>
    public void SendLogEventToServerWithParamAndUserInfo(int eventId, string eventValue) =>
        SendLogEventToServerWithParamAndUserInfo(eventId, eventValue, "");

    /// <summary>Builds and sends one event.</summary>
    /// <exception cref="KeyNotFoundException"><paramref name="eventId"/> is not one of the <see cref="EventCode"/> values; nothing is sent.</exception>
    public void SendLogEventToServerWithParamAndUserInfo(int eventId, string eventValue, string? userName)
    {
        if (LaunchLink.IsDevelopMode()) return;
        Log.Info(LogArea.Telemetry, $"eventId={eventId.ToString(CultureInfo.InvariantCulture)} eventValue={eventValue}");
        SendRequest(BuildRecord(eventId, eventValue, userName));
    }

    /// <summary>
    /// Makes <paramref name="eventId"/> the current event and writes the record's JSON text, as a send
    /// does, without sending it.
    /// </summary>
    /// <exception cref="KeyNotFoundException"><paramref name="eventId"/> is not one of the <see cref="EventCode"/> values.</exception>
    [LuaHide]
    public string BuildRecord(int eventId, string eventValue, string? userName)
    {
        if (!eventMapping.TryGetValue(eventId, out var handler))
            throw new KeyNotFoundException($"The event code {eventId} is not an EventCode value; nothing was sent (known codes: {string.Join(", ", eventMapping.Keys.Order())}).");
        handler(eventValue ?? "");

        var now = DateTimeOffset.UtcNow;
        var milliseconds = EventTimestamp.UnixMilliseconds(now);
        json["event_code"] = event_code.ToString(CultureInfo.InvariantCulture);
        json["event_type"] = event_type;
        json["event_name"] = event_name;
        json["game_cd"] = game_cd;
        json["create_ts"] = EventTimestamp.CreateTs(milliseconds);
        var value = new JsonObject
        {
            ["device_info"] = EventLogSnapshot.DeviceInfo(),
            ["user_info"] = EventLogSnapshot.UserInfo(userName, milliseconds),
            ["event_info"] = event_info,
        };
        json["event_value"] = EventLogJson.WriteNested(value);
        return EventLogJson.WriteRecord(json);
    }

    private void SendRequest(string recordJson)
    {
        if (!PackageConfig.isBundleMode())
        {
            Log.Info(LogArea.Telemetry, "非正式版 不做日志发送");
            return;
        }

        var address = TelemetryEndpoint.Check(AppConst.uLogUrl, "event log (uLogUrl)", out var refusal);
        if (address is null)
        {
            Log.Warning(LogArea.Telemetry, $"Event Log Error:{refusal}; the event was not sent.");
            return;
        }

        var seconds = EventTimestamp.UnixSecondsRounded(DateTimeOffset.UtcNow);
        var signed = SignedLogRequest.Create(address, AppConst.Profile.Settings.LogSignKey, recordJson, seconds);
        RequestBuilt?.Invoke(signed);

        // Completed rather than a routine: a request outlives a soft restart that destroys this component.
        var request = signed.ToWebRequest();
        request.Timeout = RequestTimeoutSeconds;
        request.Completed += _ => Complete(request);
        request.Send();
    }

    private static void Complete(WebRequest request)
    {
        Log.Info(LogArea.Telemetry, string.Format(CultureInfo.InvariantCulture, "Finished:{0}", request.Result));
        if (request.ResponseCode != 0) Log.Info(LogArea.Telemetry, $"response = {request.Text}");
        if (request.Result != WebRequestResult.Success)
            Log.Warning(LogArea.Telemetry, $"Event Log Error:{request.Error} + \n + web request {request.Method} {request.Url} ");
    }
}
