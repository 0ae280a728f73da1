using System.Collections;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

// The server version check: does the content on the device fit the live game servers?
public partial class GameManager
{
    /// <summary>
    /// Starts the server version check: after the content is current, the published server version
    /// is compared with the local one; a pass goes on to <see cref="OnResourceInited"/>, a mismatch
    /// shows the maintenance dialog.
    /// </summary>
    public void CheckServerVersion() => StartRoutine(CheckServerVersionAttempt(), nameof(CheckServerVersion));

    private IEnumerator CheckServerVersionAttempt()
    {
        SetProgressText(getLang("ui_tyxx_tips1835"));
        var url = VersionFileUrl("serverversion.json");
        Log.Info("check server version file url = " + url);
        using var request = VersionFileRequest.Get(url, RequestTimeout);
        yield return request.Send();

        if (VersionFileRequest.Failed(request))
        {
            Log.Warning($"server version request failed: {request.Error}");
            tryConnectTimes++;
            Log.Info("tryConnectTimes = " + tryConnectTimes);
            if (tryConnectTimes >= FailuresBeforeDialog)
            {
                ShowVersionInfoFailedDialog();
                tryConnectTimes = 0;
                yield break;
            }

            // Counted on from the app check; from the third failure even an override gives way to the backup.
            if (tryConnectTimes >= FailuresBeforeBackup) updateUrl = AppConst.WebUrl_Backup.TrimEnd('/');
            CheckServerVersion();
            yield break;
        }

        var body = request.Text;
        Log.Info(body);
        if (body.Length == 0 || !body.Contains("version", StringComparison.Ordinal))
        {
            // A description that cannot be compared ends in the dialog and its restart, not on a frozen launch screen.
            Log.Info("server version check error!");
            ShowVersionInfoFailedDialog();
            yield break;
        }

        var published = ServerVersionJsonParse.CreateFromJSON(body);
        var localText = Util.ReadContentFile("serverVersion.txt");
        var remote = VersionNumber.Parse(published.version);
        var local = VersionNumber.Parse(localText);
        Log.Info("remoteServerVersion = " + remote);
        Log.Info("localServerVersion = " + local);

        bool passed;
        if (published.force_equal == "1")
        {
            Log.Info("server version force equal.");
            passed = local == remote;
        }
        else
        {
            Log.Info("server version not force equal.");
            passed = local >= remote;
        }

        if (passed)
        {
            OnResourceInited();
            yield break;
        }

        Log.Info("remoteServerVersion = " + published.version);
        Log.Info("localServerVersion = " + localText);
        showServerNotEqualDialog();
    }
}
