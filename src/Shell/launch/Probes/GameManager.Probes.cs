using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Net;

namespace LuaFramework;

// Network services the scripts need natively: reachability, a content-length probe, the game
// server watchdog, the moderation check and the server notice. All run as routines on the host
// object, so a soft restart ends them without callbacks.
public partial class GameManager
{
    /// <summary>The probe's own time-out; the request time-out bounds it, so a dead server cannot hold the probe for hours.</summary>
    private const int ConnectUrlTimeoutSeconds = 50000;

    /// <summary>How long the game server may take to answer before the diagnostics hear of it.</summary>
    private const float GameServerWatchdogSeconds = 6f;

    private Dictionary<int, string>? zelCheckUrlMap;

    private static string ContentCheckBase => AppConst.Profile.Settings.ContentCheckUrl.TrimEnd('/');

    /// <summary>The moderation endpoint for chat lines.</summary>
    public static string chatCheckUrl => ContentCheckBase + "/game/chat/response";

    /// <summary>The moderation endpoint for mails.</summary>
    public static string mailCheckUrl => ContentCheckBase + "/game/mail/response";

    /// <summary>The moderation endpoint for guild texts.</summary>
    public static string guildCheckUrl => ContentCheckBase + "/game/sociaty/response";

    /// <summary>The moderation endpoint for role names.</summary>
    public static string roleNameCheckUrl => ContentCheckBase + "/game/role/response";

    /// <summary>With any reachability the launch goes on; with none the network dialog offers a restart.</summary>
    public void checkNetEnable()
    {
        if (Util.NetAvailable) StartRoutine(Init());
        else ShowNetworkDialog();
    }

    /// <summary>Fetches <paramref name="url"/> and reports its "Content-Length" (0 without one), or -1 when the request failed.</summary>
    public void ConnectUrl(string url, Action<long>? resut) => StartRoutine(ConnectUrlProbe(url, resut), nameof(ConnectUrl));

    private IEnumerator ConnectUrlProbe(string url, Action<long>? resut)
    {
        Log.Error("connect url:" + url);
        var clock = Stopwatch.StartNew();
        using var request = WebRequest.Get(url);
        request.Timeout = ConnectUrlTimeout();
        Log.Info("connect url timeout = " + request.Timeout + "s");
        yield return request.Send();
        Log.Error("timeSpan.Milliseconds=" + clock.Elapsed.Milliseconds);
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error("Error While Getting Length: " + request.Error);
            resut?.Invoke(-1);
            yield break;
        }

        var length = long.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0;
        resut?.Invoke(length);
    }

    /// <summary>The smaller of the probe's own time-out and <see cref="RequestTimeout"/>; a request time-out of 0 or less leaves the probe's own.</summary>
    private static int ConnectUrlTimeout() => RequestTimeout > 0 ? Math.Min(ConnectUrlTimeoutSeconds, RequestTimeout) : ConnectUrlTimeoutSeconds;

    /// <summary>Starts the game server watchdog: unless stopped within six seconds, the wait is reported.</summary>
    public void CheckGameServerConnect() => StartRoutine(nameof(ConnectTimeoutLog));

    /// <summary>Stops the game server watchdog; nothing is reported.</summary>
    public void StopConnectTimeoutLog() => StopRoutine(nameof(ConnectTimeoutLog));

    /// <summary>The watchdog routine: after six seconds it reports a failed game server connection.</summary>
    public IEnumerator ConnectTimeoutLog()
    {
        yield return new WaitForSeconds(GameServerWatchdogSeconds);
        LaunchCollaborators.GateConnectFailed();
    }

    /// <summary>Posts <paramref name="form"/> to the moderation endpoint of <paramref name="type"/>; the answer goes to <c>ZelSdk.chatContentCheck</c>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="type"/> is not a <see cref="ZelCheckType"/>.</exception>
    public void ZelHttpContentCheck(WebForm form, int type)
    {
        zelCheckUrlMap ??= new Dictionary<int, string>
        {
            [(int)ZelCheckType.Chat] = chatCheckUrl,
            [(int)ZelCheckType.Mail] = mailCheckUrl,
            [(int)ZelCheckType.Guild] = guildCheckUrl,
            [(int)ZelCheckType.RoleName] = roleNameCheckUrl,
        };
        if (!zelCheckUrlMap.TryGetValue(type, out var url))
            throw new ArgumentOutOfRangeException(nameof(type), type, "The content check type must be 1 (chat), 2 (mail), 3 (guild) or 4 (role name).");
        StartRoutine(PostContentCheck(url, form), nameof(ZelHttpContentCheck));
    }

    private IEnumerator PostContentCheck(string url, WebForm form)
    {
        using var request = WebRequest.Post(url, form);
        yield return request.Send();
        var text = request.Result == WebRequestResult.Success ? request.Text : "";
        if (text.Length == 0) yield break;
        Log.Info("Check Respon :" + text);
        using var sdk = LuaManager?.RequireTable("game.ui.sdk.ZelSdk");
        using var check = sdk?.GetFunction("chatContentCheck");
        check?.Call(text);
    }

    /// <summary>Fetches the server notice at <paramref name="url"/> and hands its text (or the error) to <c>NetWork.serverNotify</c>.</summary>
    public void getServerNotify(string url) => StartRoutine(GetServerNotice(url), nameof(getServerNotify));

    private IEnumerator GetServerNotice(string url)
    {
        using var request = WebRequest.Get(url);
        request.Timeout = RequestTimeout * 2;
        yield return request.Send();
        if (LuaManager is not { } lua) yield break;
        using var network = lua.RequireTable("net.NetWork");
        if (network is null) yield break;
        using var serverNotify = network.GetFunction("serverNotify");
        if (serverNotify is null) yield break;

        string text;
        if (request.Result != WebRequestResult.Success || !string.IsNullOrEmpty(request.Error))
        {
            text = request.Error ?? "";
            Log.Info("doGetServerNotify error: " + text);
        }
        else
        {
            text = request.Text;
            Log.Info("doGetServerNotify data: " + text);
        }

        serverNotify.Call(text);
    }
}
