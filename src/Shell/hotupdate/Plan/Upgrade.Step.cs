using System.Collections;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Net;

namespace LuaFramework;

public sealed partial class Upgrade
{
    /// <summary>
    /// Routine: one step from version <paramref name="p"/> to <paramref name="c"/>: download and check the
    /// archive, unpack it, apply its file list, clean up. A failed download clears <see cref="curVersionFlag"/>;
    /// a failed application holds the step behind the update-failed dialog.
    /// </summary>
    public IEnumerator UpdateToVersion(string p, string c)
    {
        Directory.CreateDirectory(Util.DataPath);
        curVersionFlag = true;
        var patchName = PatchName(p, c);
        var url = ArchiveUrl(patchName);
        SetProgressText(mGameMgr.getLang(UpgradeTexts.Downloading) + " 0%");
        Log.Info("patchUrl = " + url);
        var startTime = DateTime.Now;
        Interlocked.Exchange(ref total_size, 0);
        Interlocked.Exchange(ref have_downalod_size, 0);
        m_patchUrl = url;
        m_patchFile = patchName;
        upgradeUtil.downloadComplete = false;

        new Thread(launchDownloadThread) { IsBackground = true, Name = "Hot update download" }.Start();
        yield return CheckHotupdatePackageDownLoadOver();
        var archivePath = Path.Combine(upgradeUtil.DownloadFolder, patchName);
        Log.Info("------------------ patchFile=" + archivePath);
        yield return null;

        if (!File.Exists(archivePath))
        {
            FailDownload(c, startTime);
            yield break;
        }

        Records.PatchSuc(c, startTime, Interlocked.Read(ref total_size));
        var patchRoot = FreshFolder(Path.Combine(Util.TempPath, $"{UnpackFolderPrefix}.{Path.GetRandomFileName()}.patch"));
        var deltaRoot = FreshFolder(patchRoot + ".delta");
        m_patchFile = archivePath;
        m_patchRoot = patchRoot;
        Volatile.Write(ref downloadPercent, 100);
        SetProgressText(mGameMgr.getLang(UpgradeTexts.Decompressing));
        yield return new WaitForSeconds(0.1f);

        if (DiskSpaceCheck.ForApplying(archivePath, patchRoot, Util.DataPath, FreeSpace) is { } shortage)
        {
            // Nothing is changed yet and the archive is sound: the next launch tries again.
            Log.Error(shortage);
            RemoveFolders(patchRoot, deltaRoot);
            FailDownload(c, startTime);
            yield break;
        }

        unzipError = null;
        hotupdatePackageUnzipOver = false;
        Unzip(archivePath, patchRoot);
        yield return CheckHotupdatePackageUnzipOver();
        if (unzipError is not null)
        {
            Log.Error($"The patch archive {patchName} could not be unpacked ({unzipError}); it is removed and downloaded again next time.");
            DiscardArchive(archivePath);
            RemoveFolders(patchRoot, deltaRoot);
            FailDownload(c, startTime);
            yield break;
        }

        var manifest = ReadManifest(patchRoot);
        if (manifest is null)
        {
            yield return FailPatch(archivePath);
            yield break;
        }

        var lines = manifest.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var x = (float)i / lines.Count;
            Log.Info("updatePercent = " + x);
            SetProgressValue(x);
            SetProgressText(mGameMgr.getLang(UpgradeTexts.Updating) + (int)Math.Floor(x * 100) + "%");

            var line = lines[i];
            Log.Info("fileName=" + line.Text);
            var outcome = new LineOutcome();
            yield return ApplyLine(line, patchRoot, deltaRoot, outcome);
            if (!outcome.Failed) continue;

            Log.Error("error patch fileName: " + line.Text + (outcome.Reason is null ? "" : " (" + outcome.Reason + ")"));
            yield return FailPatch(archivePath);
            yield break;
        }

        SetProgressValue(1);
        SetProgressText(mGameMgr.getLang(UpgradeTexts.Updating) + "100%");
        if (File.Exists(archivePath))
        {
            Log.Info("热更完成 删除文件");
            DiscardArchive(archivePath);
            yield return null;
        }

        RemoveFolders(patchRoot, deltaRoot);
    }

    private static UpdateManifest? ReadManifest(string patchRoot)
    {
        try
        {
            return UpdateManifest.Parse(File.ReadAllText(Path.Combine(patchRoot, UpdateManifest.FileName)));
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnsafeContentPathException or UnauthorizedAccessException)
        {
            Log.Error("error patch fileName: " + UpdateManifest.FileName + " (" + exception.Message + ")");
            return null;
        }
    }

    private IEnumerator ApplyLine(UpdateManifestLine line, string patchRoot, string deltaRoot, LineOutcome outcome)
    {
        string target;
        try
        {
            target = ContentPathGuard.Resolve(Util.DataPath, line.Path);
        }
        catch (UnsafeContentPathException exception)
        {
            outcome.Fail(exception.Message);
            yield break;
        }

        switch (line.Action)
        {
            case UpdateAction.Delete:
            case UpdateAction.New:
                try
                {
                    if (line.Action == UpdateAction.Delete) DeleteIfPresent(target);
                    else PlaceNewFile(ContentPathGuard.Resolve(patchRoot, line.Path), target);
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or UnsafeContentPathException)
                {
                    outcome.Fail(exception.Message);
                    yield break;
                }

                yield return null;
                break;

            case UpdateAction.Modify:
                yield return ModifyFile(line, target, patchRoot, deltaRoot, outcome);
                break;
        }
    }

    // Deleting twice is harmless, so a step run again after a crash converges.
    private static void DeleteIfPresent(string target)
    {
        if (File.Exists(target)) File.Delete(target);
    }

    private static void PlaceNewFile(string source, string target)
    {
        if (!File.Exists(source)) throw new FileNotFoundException($"the archive holds no file '{Path.GetFileName(source)}' for its 'new' line", source);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        AtomicFile.MoveOver(source, target);
    }

    private IEnumerator ModifyFile(UpdateManifestLine line, string target, string patchRoot, string deltaRoot, LineOutcome outcome)
    {
        if (!File.Exists(target))
        {
            using var request = WebRequest.Get(Util.AppContentPath() + line.Path.Replace(Path.DirectorySeparatorChar, '/'));
            yield return request.Send();
            if (request.Result == WebRequestResult.Success)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var data = request.Data;
                AtomicFile.Replace(target, output =>
                {
                    output.Write(data);
                    return true;
                });
            }
        }

        if (!File.Exists(target))
        {
            Log.Warning("当前文件不存在，mod模式，有问题了！prevVersionFile = " + target);
            yield return null;
            yield break;
        }

        if (Util.md5file(target) == line.Md5)
        {
            Log.Warning("跳过已更新文件");
            yield break;
        }

        string deltaFile;
        try
        {
            deltaFile = ContentPathGuard.Resolve(patchRoot, line.Path + ".delta");
        }
        catch (UnsafeContentPathException exception)
        {
            outcome.Fail(exception.Message);
            yield break;
        }

        m_prevVersionFile = target;
        m_deltaFile = deltaFile;
        m_currVersionFile = Path.Combine(deltaRoot, Path.GetRandomFileName());
        patchSingleFileOver = false;
        new Thread(launchPatchThread) { IsBackground = true, Name = "Hot update patch" }.Start();
        yield return CheckSingleFilePatchOver();
        if (!m_patchFileSuccess)
        {
            outcome.Fail(null);
            yield break;
        }

        yield return null;
    }

    // The archive failed to apply: it goes, so that later launches download it afresh instead of reusing it forever.
    private IEnumerator FailPatch(string archivePath)
    {
        DiscardArchive(archivePath);
        mGameMgr.showUpgradeFailedDialog();
        yield return WaitForever();
    }

    private void FailDownload(string version, DateTime startTime)
    {
        SetProgressText(mGameMgr.getLang(UpgradeTexts.UpdateFailed));
        curVersionFlag = false;
        mGameMgr.ShowReloadDialog();
        Records.PatchFail(version, startTime, Interlocked.Read(ref total_size), Interlocked.Read(ref have_downalod_size));
    }

    private static void DiscardArchive(string archivePath)
    {
        TryDelete(archivePath);
        TryDelete(ArchiveSignature.PathFor(archivePath));
    }

    private static string FreshFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(path);
        return path;
    }

    private static void RemoveFolders(params string[] folders)
    {
        foreach (var folder in folders)
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove the update folder {folder}: {exception.Message}");
            }
        }
    }

    // Unpack folders of steps a crash or kill interrupted; only one plan runs, so none of them is in use.
    private static void RemoveLeftoverFolders()
    {
        if (!Directory.Exists(Util.TempPath)) return;
        RemoveFolders([.. Directory.EnumerateDirectories(Util.TempPath, UnpackFolderPrefix + ".*.patch*")]);
        AtomicFile.RemoveLeftovers(Util.DataPath);
    }

    // Every step is applied, so nothing in the download folder is needed again: stale archives of
    // interrupted runs and their signatures go.
    private void ClearDownloadCache()
    {
        if (!Directory.Exists(upgradeUtil.DownloadFolder)) return;
        foreach (var file in Directory.EnumerateFiles(upgradeUtil.DownloadFolder)) TryDelete(file);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete {path}: {exception.Message}");
        }
    }

    private sealed class LineOutcome
    {
        public bool Failed { get; private set; }

        public string? Reason { get; private set; }

        public void Fail(string? reason)
        {
            Failed = true;
            Reason = reason;
        }
    }
}
