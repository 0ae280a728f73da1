using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Net;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Scenes;

namespace LuaFramework;

/// <summary>
/// The hot update's driver: walks the versions the CDN publishes for the app's content generation one
/// step at a time, downloads each step's patch archive, checks its signature, unpacks it and applies its
/// file list to the data directory, then restarts the game softly. The plan runs as routines on the
/// launch controller; the download, the unzip and the patches run on worker threads.
/// </summary>
/// <remarks>
/// A step is safe to interrupt anywhere: every line of its list can run again harmlessly and the
/// "version.txt" line runs last, so the next launch simply runs the same step again.
/// </remarks>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed partial class Upgrade : IDisposable
{
    /// <summary>The scene whose additive load restarts the game softly.</summary>
    public const string ReloadScene = "Scenes/reload";

    /// <summary>The folder name part of the unpack folders in the temporary cache.</summary>
    public const string UnpackFolderPrefix = AppConst.AppName;

    private readonly IUpgradeLaunchLink mGameMgr;

    /// <summary>The downloader, one per <see cref="Upgrade"/>.</summary>
    public readonly UpgradeUtil upgradeUtil;

    /// <summary>Versions newer than the local version, oldest first once collected.</summary>
    public readonly List<string> updateList = [];

    /// <summary>True while the current step may continue; false after a failed download ends the walk.</summary>
    public bool curVersionFlag = true;

    /// <summary>Keeps the launch controller; creates the downloader.</summary>
    /// <param name="gameMgr">The launch controller.</param>
    /// <param name="client">The HTTP client of the downloads; by default one of the downloader's own.</param>
    public Upgrade(IUpgradeLaunchLink gameMgr, HttpClient? client = null)
    {
        mGameMgr = gameMgr ?? throw new ArgumentNullException(nameof(gameMgr));
        upgradeUtil = new UpgradeUtil(client, DownloadFolder) { ArchiveCheck = new ArchiveVerifier(SigningPublicKey) };
    }

    /// <summary>Whether a version failed to start on this device; the walk stops before such a version while it is the newest.</summary>
    public Func<string, bool> IsBadVersion { get; set; } = _ => false;

    /// <summary>Called with the version reached when the walk applied at least one step, before the restart.</summary>
    public Action<string>? UpdateApplied { get; set; }

    /// <summary>Where the update milestones are reported: the diagnostics records, unless a test replaces them.</summary>
    public IPatchRecords Records { get; set; } = LogRecordPatchRecords.Instance;

    /// <summary>The free bytes of the volume that holds a folder; replaceable so the low-disk path can be exercised.</summary>
    public Func<string, long> FreeSpace
    {
        get => upgradeUtil.FreeSpace;
        set => upgradeUtil.FreeSpace = value;
    }

    /// <summary>
    /// The content-signing public key the archives must be signed with: the setting
    /// "ContentSigningPublicKey" (PEM, or base64 SubjectPublicKeyInfo).
    /// </summary>
    public static string SigningPublicKey => AppConst.Profile.Settings.ContentSigningPublicKey;

    /// <summary>The download folder: the app's temporary cache directory followed by "/download/".</summary>
    public static string DownloadFolder => Util.TempPath.TrimEnd('/') + "/download/";

    /// <summary>The version list URL of the content generation.</summary>
    public string VersionListUrl => PatchBase() + "version.manifest";

    /// <summary>The URL of the archive named <paramref name="patchName"/>.</summary>
    public string ArchiveUrl(string patchName) => PatchBase() + patchName;

    private string PatchBase() => $"{mGameMgr.updateUrl.TrimEnd('/')}/patch/{Util.GetPlatform()}/v{AppConst.hotUpdateBigVersion}/";

    /// <summary>Routine: fetches the version list and decides whether and how to update.</summary>
    public IEnumerator OnUpdateResource()
    {
        SetProgressText(mGameMgr.getLang(UpgradeTexts.CheckingResources));
        Log.Info(LogArea.HotUpdate, "OnUpgradeResource begin");
        if (mGameMgr.isDisableHotFix())
        {
            mGameMgr.OnResourceInited();
            yield break;
        }

        RemoveLeftoverFolders();
        var tUrl = VersionListUrl;
        Log.Info(LogArea.HotUpdate, $"tUrl={tUrl}");
        using var request = WebRequest.Get(tUrl);
        request.Timeout = mGameMgr.RequestTimeout;
        request.MaximumBodyBytes = UpdateManifest.MaximumLength;
        yield return request.Send();
        if (request.Result == WebRequestResult.DataProcessingError && request.ResponseCode is >= 200 and < 300)
            Log.Error(LogArea.HotUpdate, $"The version list {tUrl} is longer than {BoundedRead.Describe(UpdateManifest.MaximumLength)}, which no version list is; it is not read.");
        if (request.Result != WebRequestResult.Success)
        {
            Log.Warning(LogArea.HotUpdate, $"热更新服务器无响应 请查看oss的版本是否正确！ : {request.Error}");
            mGameMgr.ShowReloadDialog();
            yield break;
        }

        var localVersion = ReadLocalVersion();
        updateList.Clear();
        if (!CollectNewerVersions(request.Text, localVersion))
        {
            Log.Info(LogArea.HotUpdate, "version not found for update!  error");
            OnUpdateFailed("version not found for update!");
            mGameMgr.showDialog("The config of update is incorrect! code: " + localVersion, "Ok", () => { }, "", null);
            yield break;
        }

        updateList.Reverse();
        // A newer version published after a bad one is walked through; a bad one at the end is not applied again.
        while (updateList.Count > 0 && IsBadVersion(updateList[^1]))
        {
            Log.Warning(LogArea.HotUpdate, $"The content {updateList[^1]} failed to start on this device before; the update stops before it until a newer version is published.");
            updateList.RemoveAt(updateList.Count - 1);
        }

        if (updateList.Count == 0)
        {
            mGameMgr.RoutineHost.StartRoutine(mGameMgr.CheckServerVersion());
            yield break;
        }

        mGameMgr.m_isCheckingVersion = false;
        mGameMgr.isUpdatePatch = true;
        if (EngineHost.Current.Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
            mGameMgr.RoutineHost.StartRoutine(GetUpdateFileSize(localVersion));
        else
            mGameMgr.RoutineHost.StartRoutine(DoUpdateResource());
    }

    // Walks the list from the newest version back to the local one; false when the local version is not in it.
    private bool CollectNewerVersions(string versionList, string localVersion)
    {
        var lines = versionList.Split('\n');
        for (var i = lines.Length - 1; i >= 0; i--)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            if (line == localVersion)
            {
                Log.Info(LogArea.HotUpdate, "热更目前已为最新版.");
                return true;
            }

            Log.Info(LogArea.HotUpdate, $"发现热更新版本 : {line}");
            if (mGameMgr.m_progressSlider is { } slider) slider.SceneObject.SetActive(true);
            SetProgressText(mGameMgr.getLang(UpgradeTexts.Updating) + "..");
            updateList.Add(line);
        }

        return false;
    }

    /// <summary>Routine: sums the archive sizes of all steps from <paramref name="localVersion"/> and asks the player.</summary>
    public IEnumerator GetUpdateFileSize(string localVersion)
    {
        long total = 0;
        var from = localVersion;
        foreach (var version in updateList)
        {
            long size = -1;
            yield return upgradeUtil.GetFileSize(ArchiveUrl(PatchName(from, version)), s => size = s);
            Log.Info(LogArea.HotUpdate, $"hot update package size: {size}");
            if (size != -1) total += size;
            from = version;
        }

        Log.Info(LogArea.HotUpdate, $"total fileSize = {total}");
        mGameMgr.showHotUpdateRemindDialog(total);
    }

    /// <summary>Routine: runs every step, then restarts softly, or goes on with the launch when nothing was applied.</summary>
    public IEnumerator DoUpdateResource()
    {
        var from = ReadLocalVersion();
        var applied = 0;
        foreach (var version in updateList.ToArray())
        {
            yield return UpdateToVersion(from, version);
            if (!curVersionFlag) yield break;
            mGameMgr.updateAppInfo(version);
            from = version;
            applied++;
        }

        Log.Info(LogArea.HotUpdate, $"热更新检测完成 currVersion{from}");
        ClearDownloadCache();
        if (applied > 0) UpdateApplied?.Invoke(from);
        if (applied > 0) EngineHost.Current.Scenes.LoadAsync(ReloadScene, LoadSceneMode.Additive);
        else mGameMgr.RoutineHost.StartRoutine(mGameMgr.CheckServerVersion());
    }

    /// <summary>Sends "UpdateMessage" through the facade with the text "更新失败!>" and <paramref name="reason"/>.</summary>
    public void OnUpdateFailed(string reason) => AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "更新失败!>" + reason);

    /// <summary>The local content version: the whole text of "version.txt", the data directory's copy first.</summary>
    public static string ReadLocalVersion() => Util.ReadContentFile(UpdateManifest.VersionFile);

    /// <summary>The archive name of the step from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static string PatchName(string from, string to) => $"{from}-{to}.zip";

    private void SetProgressText(string text)
    {
        if (mGameMgr.m_txtProgress is { } label) label.Text = text;
    }

    private void SetProgressValue(float value)
    {
        if (mGameMgr.m_progressSlider is { } slider) slider.Value = value;
    }

    public void Dispose() => upgradeUtil.Dispose();
}
