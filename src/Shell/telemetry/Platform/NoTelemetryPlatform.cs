/*
 * Implements the four service interfaces with one stateless object, so callers can use a service
 * without checking whether a platform layer exists: sends do nothing, and queries return fixed
 * values.
 */
namespace Varavur;

/// <summary>Services for a host without a platform layer: events are dropped, pings never answer.</summary>
internal sealed class NoTelemetryPlatform : IAppsFlyerSdk, IAdjustSdk, ICrashReportingSdk, IPingPrimitive
{
    public static NoTelemetryPlatform Instance { get; } = new();

    private NoTelemetryPlatform()
    {
    }

    public void InitSDK(string devKey, string appId)
    {
    }

    public void StartSDK()
    {
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
    }

    public string GetAppsFlyerId() => "";

    public void Start(AdjustConfig config)
    {
    }

    public void TrackEvent(AdjustEvent adjustEvent)
    {
    }

    public void ConfigDebugMode(bool enable)
    {
    }

    public void InitWithAppId(string appId)
    {
    }

    public void EnableExceptionHandler()
    {
    }

    public void DisableExceptionHandler()
    {
    }

    public void ConfigDefault(string channel, string version, string user, long delay)
    {
    }

    public void SetUserId(string userId)
    {
    }

    public IPing Start(string address) => new UnansweredPing();

    private sealed class UnansweredPing : IPing
    {
        /// <summary>
        /// Staying false keeps NetPing.CheckLoop polling this one ping; with s_timeout 1 it first
        /// reports after twelve 0.1-second waits.
        /// </summary>
        public bool IsDone => false;

        /// <summary>
        /// GetColorTime tests for -1 before its thresholds, so the report is "-1ms" in ErrorColor,
        /// not a good time.
        /// </summary>
        public int Time => -1;

        public void Dispose()
        {
        }
    }
}
