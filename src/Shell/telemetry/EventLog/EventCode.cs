/*
 * Holds the numeric keys that LogRecord passes to LogManager, which looks each one up in its
 * handler table to get the event's type and name. A new constant needs an entry in
 * FillEventMapping too, because BuildRecord throws KeyNotFoundException for a code without a
 * handler.
 */
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>The codes of the events the publisher's log service knows; each selects the event's type and name.</summary>
[LuaBind]
public static class EventCode
{
    public const int ChangeScreenFailure = 2100310003;
    public const int DNSParseFail = 2100410001;
    public const int GateConnectFail = 2100410002;
    public const int CDNDownloadFail = 2100410003;
    public const int ClientUpdateFail = 2100410004;
    public const int CmdTimeOut = 2100410006;
    public const int OtherNetFailure = 2100410007;
    public const int NotTriggerGuide = 2100410008;
    /// <summary>
    /// LogRecord.CdnFailed sends this after CDNDownloadFail, with the same record text, when a file
    /// download was named.
    /// </summary>
    public const int CDNUpdateFail = 2100410010;
    public const int DnsParseSuccess = 2100210001;
    public const int GateConnectSuccess = 2100210002;
    public const int CDNDownloadSuccess = 2100210003;
    public const int ClientUpdateSuccess = 2100210004;
    public const int EnterMainSceneSuccess = 2100210005;
    public const int ClientLaunch = 2100210006;
    public const int InitLoadingFinish = 2100210007;
    public const int AccountLoginStart = 2100210008;
    public const int AccountLoginFinish = 2100210009;
    public const int ClickStartButton = 2100210010;
    public const int GameGuide = 2100210018;
    public const int ClickShareButton = 2100210019;
}
