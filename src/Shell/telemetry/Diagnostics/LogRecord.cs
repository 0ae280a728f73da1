using Tarnvale.Engine.Logging;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using LuaFramework;
using EngineLog = Tarnvale.Engine.Logging.Log;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// Network milestones of the launch and the update as event-log records: each builds a small JSON
/// object, hands its text to <see cref="LogManager"/> under its code, and most send a same-named
/// attribution event. Members are written in the order the log service's reports expect.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class LogRecord
{
    public static string recordVersion = "v0.2";

    public static string EventName1 = "act_tutorial";
    public static string EventName2 = "act_battle";
    public static string EventName3 = "act_trial_tower";
    public static string EventName4 = "act_agent";
    public static string EventName5 = "act_role";
    public static string EventName6 = "grt_first_purchase_superbundle";
    public static string EventName7 = "grt_first_purchase_commonbundle";
    public static string EventName8 = "grt_battlepass";
    public static string EventName9 = "grt_monthpass";
    public static string EventName10 = "grt_role_level30";
    public static string EventName11 = "grt_purchase_common_monthpass";
    public static string EventName12 = "grt_purchase_elite_monthpass";
    public static string EventName13 = "grt_battle_level50";
    public static string EventName14 = "grt_trial_tower_level120";
    public static string EventName15 = "grt_hero_star6";
    public static string EventName16 = "grt_battle_level50";

    private const string UrlProtocol = "https";
    private const string ResType = "update_filelist";

    /// <summary>The app version request succeeded; carries the gateway connection's last connect.</summary>
    public static void CheckVersionSuccessed(string domain, string url)
    {
        EngineLog.Info("CheckVersionSuccessed url = " + url);
        LaunchLink.Find()?.StopConnectTimeoutLog();
        var record = new JsonObject
        {
            ["domain"] = domain,
            ["resolve_time"] = -1,
            ["connect_ip"] = SocketClient.gateIP,
            ["connect_time"] = MeasuredConnectTime(),
            ["extra"] = "",
            ["record_version"] = recordVersion,
            ["check_version_url"] = url,
        };
        Send(EventCode.GateConnectSuccess, record, "checkversion_success");
    }

    /// <summary>The app version request failed after its retries.</summary>
    public static void CheckVersionFailed(string domain, string url)
    {
        var record = new JsonObject
        {
            ["domain"] = domain,
            ["resolve_time"] = -1,
            ["connect_ip"] = SocketClient.gateIP,
            ["connect_time"] = -1,
            ["errorType"] = "timeout",
            ["extra"] = "",
            ["record_version"] = recordVersion,
            ["check_version_url"] = url,
        };
        Send(EventCode.GateConnectFail, record, "checkversion_fail");
    }

    /// <summary>The gateway connection's connect event reached the scripts.</summary>
    public static void GateConnectSuccessed()
    {
        LaunchLink.Find()?.StopConnectTimeoutLog();
        if (string.IsNullOrEmpty(AppConst.SocketAddress)) return;
        EngineLog.Info("GateConnectSuccessed");
        var record = new JsonObject
        {
            ["domain"] = GateDomain(),
            ["resolve_time"] = -1,
            ["connect_ip"] = SocketClient.gateIP,
            ["connect_time"] = MeasuredConnectTime(),
            ["extra"] = "",
            ["record_version"] = recordVersion,
        };
        Send(EventCode.GateConnectSuccess, record, "gate_success");
    }

    /// <summary>A gateway connection attempt failed, or the watch expired.</summary>
    public static void GateConnectFailed()
    {
        if (string.IsNullOrEmpty(AppConst.SocketAddress)) return;
        var record = new JsonObject
        {
            ["domain"] = GateDomain(),
            ["resolve_time"] = -1,
            ["connect_ip"] = SocketClient.gateIP,
            ["connect_time"] = -1,
            ["errorType"] = "timeout",
            ["extra"] = "",
            ["record_version"] = recordVersion,
        };
        Send(EventCode.GateConnectFail, record, "gate_fail");
    }

    /// <summary>
    /// A gateway connection attempt begins: with a network (or no address yet) it starts the watch;
    /// without one it records the failure at once.
    /// </summary>
    public static void UnConnectCheck()
    {
        if (Util.NetAvailable || string.IsNullOrEmpty(AppConst.SocketAddress))
        {
            LaunchLink.Find()?.CheckGameServerConnect();
            return;
        }

        var record = new JsonObject
        {
            ["domain"] = GateDomain(),
            ["resolve_time"] = -1,
            ["connect_ip"] = "",
            ["connect_time"] = -1,
            ["errorType"] = "network_error",
            ["extra"] = "",
            ["record_version"] = recordVersion,
        };
        SendEvent(EventCode.GateConnectFail, Write(record));
        LaunchLink.Find()?.StopConnectTimeoutLog();
        MyAppsflyerSDK.logAppEvent("gate_fail", 1);
    }

    /// <summary>A CDN download the scripts made succeeded. Blocks for one name resolution.</summary>
    public static void CdnSuc(string host, string url_path, int downloadTime)
    {
        var record = new JsonObject
        {
            ["url_protocal"] = UrlProtocol,
            ["url_host"] = host,
            ["url_path"] = url_path,
            ["connect_ip"] = GetConnectIP(host),
            ["resolve_time"] = -1,
            ["connect_time"] = -1,
            ["download_time"] = downloadTime,
            ["res_type"] = ResType,
            ["new_version"] = "",
            ["extra"] = "",
            ["record_version"] = recordVersion,
        };
        Send(EventCode.CDNDownloadSuccess, record, "cdn_success");
    }

    /// <summary>
    /// A CDN download the scripts made failed: one "cdn_fail" event, and a second one as
    /// "cdn_update_fail" when a file download (<paramref name="isDownLoadFile"/>) was named.
    /// </summary>
    public static void CdnFailed(string host, string url_path, string errorType, string isDownLoadFile)
    {
        var record = new JsonObject
        {
            ["url_protocal"] = UrlProtocol,
            ["url_host"] = host,
            ["url_path"] = url_path,
            ["connect_ip"] = GetConnectIP(host),
            ["resolve_time"] = -1,
            ["connect_time"] = -1,
            ["download_time"] = -1,
            ["error_type"] = errorType,
            ["res_type"] = ResType,
            ["new_version"] = "",
            ["extra"] = isDownLoadFile,
            ["record_version"] = recordVersion,
        };
        var text = Write(record);
        SendEvent(EventCode.CDNDownloadFail, text);
        if (string.IsNullOrEmpty(isDownLoadFile))
        {
            MyAppsflyerSDK.logAppEvent("cdn_fail", 1);
            return;
        }

        SendEvent(EventCode.CDNUpdateFail, text);
        MyAppsflyerSDK.logAppEvent("cdn_download_file_fail", 1);
    }

    /// <summary>Some other network failure the scripts saw.</summary>
    public static void OtherNetFail()
    {
        var record = new JsonObject
        {
            ["url_protocal"] = UrlProtocol,
            ["resolve_time"] = -1,
            ["connect_time"] = -1,
            ["download_time"] = -1,
            ["res_type"] = ResType,
            ["new_version"] = "",
            ["record_version"] = recordVersion,
        };
        SendEvent(EventCode.OtherNetFailure, Write(record));
    }

    /// <summary>The initial loading ended; carries the time since the launch screen was set up.</summary>
    public static void GameStart()
    {
        var start = LaunchLink.Find()?.GameStartTime;
        var record = new JsonObject
        {
            ["loading_time"] = start is { } began ? MillisecondsSince(began) : -1,
        };
        Send(EventCode.InitLoadingFinish, record, "scene");
    }

    /// <summary>A patch archive arrived.</summary>
    public static void PatchSuc(string patchVersion, DateTime preTime, long total_size)
    {
        var record = new JsonObject
        {
            ["total_time"] = MillisecondsSince(preTime),
            ["total_size"] = total_size,
            ["total_files"] = 1,
            ["new_version"] = patchVersion,
            ["record_version"] = recordVersion,
        };
        Send(EventCode.ClientUpdateSuccess, record, "update_success");
    }

    /// <summary>A patch archive download failed after <paramref name="haveDownload"/> bytes.</summary>
    public static void PatchFail(string patchVersion, DateTime preTime, long total_size, long haveDownload)
    {
        var record = new JsonObject
        {
            ["total_time"] = MillisecondsSince(preTime),
            ["total_size"] = total_size,
            ["download_size"] = haveDownload,
            ["total_files"] = 1,
            ["download_files"] = 1,
            ["new_version"] = patchVersion,
            ["record_version"] = recordVersion,
        };
        Send(EventCode.ClientUpdateFail, record, "update_fail");
    }

    /// <summary>A name resolution the scripts made failed.</summary>
    public static void DnsFail(string domain, DateTime preTime, string errorInfo)
    {
        var record = new JsonObject
        {
            ["domain"] = domain,
            ["resolve_time"] = MillisecondsSince(preTime),
            ["error_type"] = "timeout",
            ["extra"] = errorInfo,
            ["record_version"] = recordVersion,
        };
        Send(EventCode.DNSParseFail, record, "dns_fail");
    }

    /// <summary>
    /// The first address the host of <paramref name="url"/> resolves to, as text, or "" when it does
    /// not resolve. Blocks the calling thread for the resolution.
    /// </summary>
    public static string GetConnectIP(string url)
    {
        try
        {
            var host = Util.GetDomain(url ?? "");
            var addresses = Dns.GetHostAddresses(host);
            return addresses.Length > 0 ? addresses[0].ToString() : "";
        }
        catch (Exception exception)
        {
            EngineLog.Warning(exception.Message);
            return "";
        }
    }

    /// <summary>Accepted for scripts written against it; records nothing.</summary>
    public static void LogWithParameter(string eventName, string key, string value)
    {
    }

    /// <summary>Accepted for scripts written against it; records nothing.</summary>
    public static void Log(string eventName)
    {
    }

    private static string GateDomain() => AppConst.SocketAddress + ":" + AppConst.SocketPort.ToString(CultureInfo.InvariantCulture);

    private static int MeasuredConnectTime() => (int)(SocketClient.afterRequestTime - SocketClient.preRequestTime).TotalMilliseconds;

    private static int MillisecondsSince(DateTime moment) => (int)(DateTime.Now - moment).TotalMilliseconds;

    private static string Write(JsonObject record) => EventLogJson.WriteNested(record);

    private static void Send(int code, JsonObject record, string attributionEvent)
    {
        SendEvent(code, Write(record));
        MyAppsflyerSDK.logAppEvent(attributionEvent, 1);
    }

    private static void SendEvent(int code, string recordText)
    {
        if (LogManager.Instance is not { } client)
        {
            EngineLog.Warning($"LogRecord: no LogManager is in the scene, so the event {code} was not sent.");
            return;
        }

        client.SendLogEventToServerWithParamAndUserInfo(code, recordText, "");
    }
}
