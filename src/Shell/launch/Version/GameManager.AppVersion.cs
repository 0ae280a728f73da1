using System.Collections;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

// The app version check: is this app the one under review, and must or may it be updated from the store?
public partial class GameManager
{
    /// <summary>Failed version requests in a row that end in the version-info-failed dialog.</summary>
    private const int FailuresBeforeDialog = 6;

    /// <summary>From this many failures in a row the requests go to the backup CDN.</summary>
    private const int FailuresBeforeBackup = 3;

    /// <summary>The URL of a version description of this platform on the current content server.</summary>
    private string VersionFileUrl(string fileName) => updateUrl + "/patch/" + Util.GetPlatform() + "/" + fileName;

    /// <summary>One attempt of the app version check; a failed attempt starts the next one at once.</summary>
    private IEnumerator CheckAppVersion()
    {
        var url = VersionFileUrl("appversion.json");
        Log.Info("checkversion file url = " + url);
        using var request = VersionFileRequest.Get(url, RequestTimeout);
        yield return request.Send();

        if (VersionFileRequest.Failed(request))
        {
            Log.Warning($"app version request failed: {request.Error}");
            tryConnectTimes++;
            Log.Info("tryConnectTimes = " + tryConnectTimes);
            if (tryConnectTimes >= FailuresBeforeDialog)
            {
                ShowVersionInfoFailedDialog();
                tryConnectTimes = 0;
                LaunchCollaborators.CheckVersionFailed(updateUrl, url);
                yield break;
            }

            // An override base URL is the tester's choice; this check never trades it for the backup.
            if (tryConnectTimes >= FailuresBeforeBackup && hackUpdateUrl.Length == 0) updateUrl = AppConst.WebUrl_Backup.TrimEnd('/');
            StartRoutine(CheckAppVersion());
            yield break;
        }

        Log.Info("CheckAppVersion request over" + request.Data.Length);
        var body = request.Text;
        if (body.Length == 0 || !body.Contains("url", StringComparison.Ordinal))
        {
            // Without a store page there is nothing to go on with; a dialog offers the restart instead of a hang.
            Log.Info("app version check error!");
            ShowVersionInfoFailedDialog();
            yield break;
        }

        LaunchCollaborators.CheckVersionSuccessed(updateUrl, url);
        var published = NewVersionJsonParse.CreateFromJSON(body);
        storeUrl = published.url;

        var running = App.Version;
        Log.Info("underreview_version = " + published.underreview_version);
        if (running == published.underreview_version)
        {
            Log.Info("under review!");
            m_isUnderReview = true;
        }
        else Log.Info("not under review.");

        RunInitFile();

        var lastVersion = VersionNumber.Parse(published.version);
        Log.Info("uLastVersion = " + lastVersion);
        var currentVersion = VersionNumber.Parse(running);
        Log.Info("uCurrentVersion = " + currentVersion);
        if (currentVersion < lastVersion)
        {
            Log.Info("jsonParse.content = " + published.version);
            Log.Info("app version: " + running);
            ShowNewVersionDialog(forced: published.forceupdate == "1");
            yield break;
        }

        CheckCleanHotUpdateResource();
    }
}
