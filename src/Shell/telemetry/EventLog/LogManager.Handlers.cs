/*
 * Turns an event code into the type and name that go out with it. BuildRecord finds the handler
 * for the code in eventMapping and calls it with the caller's text; the handler stores its four
 * values through SetEvent, and BuildRecord then reads them back from the properties into the
 * outgoing record. Those properties hold one current event per component, so a handler must run
 * before the record is filled, and a second event built in between would replace the first one's
 * values.
 */
namespace Varavur;

/// <summary>The 21 handlers: each sets the current event's code, type, name and value.</summary>
public partial class LogManager
{
    /// <summary>
    /// Awake calls this only while the table is empty. Assigning through the indexer means a
    /// repeated code replaces the earlier handler instead of throwing. The keys also supply
    /// KnownCodes and the list in the unknown-code exception.
    /// </summary>
    private void FillEventMapping()
    {
        eventMapping[EventCode.ChangeScreenFailure] = SreenChangeFailure;
        eventMapping[EventCode.DNSParseFail] = SetDNSParseFail;
        eventMapping[EventCode.GateConnectFail] = SetGateConnectFail;
        eventMapping[EventCode.CDNDownloadFail] = SetCDNDownloadFail;
        eventMapping[EventCode.ClientUpdateFail] = SetClientUpdateFail;
        eventMapping[EventCode.CmdTimeOut] = SetCmdTimeOut;
        eventMapping[EventCode.OtherNetFailure] = SetOtherNetFailure;
        eventMapping[EventCode.NotTriggerGuide] = SetNotTriggerGuide;
        eventMapping[EventCode.CDNUpdateFail] = SetCDNUpdateFail;
        eventMapping[EventCode.DnsParseSuccess] = SetDnsParseSuccess;
        eventMapping[EventCode.GateConnectSuccess] = SetGateConnectSuccess;
        eventMapping[EventCode.CDNDownloadSuccess] = SetCDNDownloadSuccess;
        eventMapping[EventCode.ClientUpdateSuccess] = SetClientUpdateSuccess;
        eventMapping[EventCode.EnterMainSceneSuccess] = SetEnterMainSceneSuccess;
        eventMapping[EventCode.ClientLaunch] = SetClientLaunch;
        eventMapping[EventCode.InitLoadingFinish] = SetInitLoadingFinish;
        eventMapping[EventCode.AccountLoginStart] = SetAccountLoginStart;
        eventMapping[EventCode.AccountLoginFinish] = SetAccountLoginFinish;
        eventMapping[EventCode.ClickStartButton] = SetClickStartButton;
        eventMapping[EventCode.GameGuide] = SetGameGuide;
        eventMapping[EventCode.ClickShareButton] = SetClickShareButton;
    }

    /// <summary>
    /// Sets all four properties together, so nothing of the previous event remains. The value is
    /// kept as plain text: BuildRecord stores it as a JSON string under "event_info", so a record
    /// such as {"loading_time":5} arrives there with its quotes escaped, not as a nested object.
    /// </summary>
    private void SetEvent(int code, string type, string name, string value)
    {
        event_code = code;
        event_type = type;
        event_name = name;
        event_info = value;
    }

    private void SreenChangeFailure(string value) => SetEvent(EventCode.ChangeScreenFailure, "fatal", "scene_fail", value);

    private void SetDNSParseFail(string value) => SetEvent(EventCode.DNSParseFail, "error", "dns_fail", value);

    /// <summary>
    /// For 2100410002 the record gets type "error" and name "gate_fail". The code sent is the one
    /// named here, not the table key, so the two must match.
    /// </summary>
    private void SetGateConnectFail(string value) => SetEvent(EventCode.GateConnectFail, "error", "gate_fail", value);

    private void SetCDNDownloadFail(string value) => SetEvent(EventCode.CDNDownloadFail, "error", "cdn_fail", value);

    private void SetClientUpdateFail(string value) => SetEvent(EventCode.ClientUpdateFail, "error", "update_fail", value);

    private void SetCmdTimeOut(string value) => SetEvent(EventCode.CmdTimeOut, "error", "cmd_timeout", value);

    private void SetOtherNetFailure(string value) => SetEvent(EventCode.OtherNetFailure, "error", "net_fail", value);

    private void SetNotTriggerGuide(string value) => SetEvent(EventCode.NotTriggerGuide, "error", "no_triggered_guide", value);

    /// <summary>
    /// The name here is separate from the attribution event: LogRecord.CdnFailed reports the same
    /// failure there as "cdn_download_file_fail".
    /// </summary>
    private void SetCDNUpdateFail(string value) => SetEvent(EventCode.CDNUpdateFail, "error", "cdn_update_fail", value);

    private void SetDnsParseSuccess(string value) => SetEvent(EventCode.DnsParseSuccess, "event", "dns_success", value);

    private void SetGateConnectSuccess(string value) => SetEvent(EventCode.GateConnectSuccess, "event", "gate_success", value);

    private void SetCDNDownloadSuccess(string value) => SetEvent(EventCode.CDNDownloadSuccess, "event", "cdn_success", value);

    private void SetClientUpdateSuccess(string value) => SetEvent(EventCode.ClientUpdateSuccess, "event", "update_success", value);

    private void SetEnterMainSceneSuccess(string value) => SetEvent(EventCode.EnterMainSceneSuccess, "event", "scene", value);

    private void SetClientLaunch(string value) => SetEvent(EventCode.ClientLaunch, "event", "client_launch", value);

    /// <summary>
    /// LogRecord.GameStart sends this code with the attribution event "scene", which in this log is
    /// the name of EnterMainSceneSuccess.
    /// </summary>
    private void SetInitLoadingFinish(string value) => SetEvent(EventCode.InitLoadingFinish, "event", "loading_interface_end", value);

    private void SetAccountLoginStart(string value) => SetEvent(EventCode.AccountLoginStart, "event", "acct_login_start", value);

    private void SetAccountLoginFinish(string value) => SetEvent(EventCode.AccountLoginFinish, "event", "acct_login_end", value);

    private void SetClickStartButton(string value) => SetEvent(EventCode.ClickStartButton, "event", "click_start_button", value);

    private void SetGameGuide(string value) => SetEvent(EventCode.GameGuide, "event", "guide", value);

    private void SetClickShareButton(string value) => SetEvent(EventCode.ClickShareButton, "event", "click", value);
}
