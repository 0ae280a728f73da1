/*
 * Carries out one version step of the hot update as a routine: UpdateToVersion downloads the
 * archive on a background thread, unpacks it under the temp folder, applies the manifest line by
 * line through ApplyLine, then confirms the version reached. The worker threads take their inputs
 * from fields and report back through fields, so each input is set and each completion flag reset
 * before the work starts. File operations report into a LineOutcome, which decides how the step
 * ends. Failures that leave the data directory usable go through FailDownload and return to the
 * caller; content that cannot be applied goes through FailPatch, which holds the routine.
 */
using System.Collections;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Net;
using Tarnvale.Engine.Storage;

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
        // Set before any work, and cleared here only by FailDownload, so its value says something
        // about this step only once the routine has ended.
        curVersionFlag = true;
        var patchName = PatchName(p, c);
        var url = ArchiveUrl(patchName);
        SetProgressText(mGameMgr.getLang(UpgradeTexts.Downloading) + " 0%");
        Log.Info(LogArea.HotUpdate, $"patchUrl = {url}");
        var startTime = DateTime.Now;
        // Reset so that a failure before the first byte reports 0 bytes rather than the counts of
        // the step before. The counters are 64-bit and shared with the download, hence the atomic
        // access here and in the reports.
        Interlocked.Exchange(ref total_size, 0);
        Interlocked.Exchange(ref have_downalod_size, 0);
        m_patchUrl = url;
        m_patchFile = patchName;
        // Cleared before the thread starts; afterwards, a "true" left by the previous step could
        // end the wait at once.
        upgradeUtil.downloadComplete = false;

        new Thread(launchDownloadThread) { IsBackground = true, Name = "Hot update download" }.Start();
        yield return CheckHotupdatePackageDownLoadOver();
        var archivePath = Path.Combine(upgradeUtil.DownloadFolder, patchName);
        Log.Info(LogArea.HotUpdate, $"------------------ patchFile={archivePath}");
        yield return null;

        // The file's presence under its final name, not a flag, decides whether the download
        // succeeded.
        if (!File.Exists(archivePath))
        {
            FailDownload(c, startTime);
            yield break;
        }

        // Reported on arrival, before unpacking. A step that fails later through FailDownload
        // therefore reports PatchFail as well.
        Records.PatchSuc(c, startTime, Interlocked.Read(ref total_size));
        // The random part keeps this step apart from folders an interrupted run left behind. Both
        // names, ending in ".patch" and ".patch.delta", must keep matching the pattern in
        // RemoveLeftoverFolders, or a crash would leave folders that are not swept.
        var patchRoot = Path.Combine(Util.TempPath, $"{UnpackFolderPrefix}.{Path.GetRandomFileName()}.patch");
        var deltaRoot = patchRoot + ".delta";
        var prepared = new LineOutcome();
        // C# allows no "yield return" inside a try block that has a catch, so file work in these
        // routines runs as a delegate in Guarded and the outcome is tested afterwards.
        Guarded(prepared, () =>
        {
            Directory.CreateDirectory(Util.DataPath);
            FreshFolder(patchRoot);
            FreshFolder(deltaRoot);
        });
        if (prepared.Failed)
        {
            StopStep(prepared, "prepare the update folders", patchRoot, deltaRoot, c, startTime);
            yield break;
        }

        // From here the field holds the full path; during the download it held the bare archive
        // name.
        m_patchFile = archivePath;
        m_patchRoot = patchRoot;
        Volatile.Write(ref downloadPercent, 100);
        SetProgressText(mGameMgr.getLang(UpgradeTexts.Decompressing));
        yield return new WaitForSeconds(0.1f);

        string? shortage;
        try
        {
            // Worked example: an archive of 100 MiB unpacked, with 30 MiB as the largest file in
            // it or in the data folder, needs 100 + 30 + 4 = 134 MiB on each of two volumes. If
            // both folders share one volume it needs 2 * 134 - 4 = 264 MiB, as the margin counts
            // once.
            shortage = DiskSpaceCheck.ForApplying(archivePath, patchRoot, Util.DataPath, FreeSpace);
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Signed but not a readable archive: the unpack failure path, before anything is changed.
            Log.Error(LogArea.HotUpdate, $"The patch archive {patchName} could not be unpacked ({exception.Message}); it is removed and downloaded again next time.");
            DiscardArchive(archivePath);
            RemoveFolders(patchRoot, deltaRoot);
            FailDownload(c, startTime);
            yield break;
        }

        if (shortage is not null)
        {
            // Nothing is changed yet and the archive is sound: the next launch tries again.
            Log.Error(LogArea.HotUpdate, shortage);
            RemoveFolders(patchRoot, deltaRoot);
            FailDownload(c, startTime);
            yield break;
        }

        // Both results are reset before Unzip starts, because the tests after the wait would
        // otherwise read the error of an earlier step.
        unzipError = null;
        hotupdatePackageUnzipOver = false;
        Unzip(archivePath, patchRoot);
        yield return CheckHotupdatePackageUnzipOver();
        // Must come before the general error test below, which deletes the archive and so would
        // force a second download for a mere lack of space.
        if (unzipError is { } unzipFailure && unzipFailure.StartsWith(UnzipDiskFull, StringComparison.Ordinal))
        {
            // The archive is sound; only the disk is short. It stays for the next launch.
            Log.Error(LogArea.HotUpdate, $"Not enough free disk to unpack the update {patchName} ({unzipFailure}). Free some space and start the game again.");
            RemoveFolders(patchRoot, deltaRoot);
            FailDownload(c, startTime);
            yield break;
        }

        if (unzipError is not null)
        {
            Log.Error(LogArea.HotUpdate, $"The patch archive {patchName} could not be unpacked ({unzipError}); it is removed and downloaded again next time.");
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
            // The share of lines already finished, not counting this one: the fourth of 8 lines
            // gives 3 / 8 = 0.375, shown as 37%. The loop itself stays below 100%, which appears
            // only after the version check.
            var x = (float)i / lines.Count;
            Log.Info(LogArea.HotUpdate, $"updatePercent = {x}");
            SetProgressValue(x);
            SetProgressText(mGameMgr.getLang(UpgradeTexts.Updating) + (int)Math.Floor(x * 100) + "%");

            var line = lines[i];
            Log.Info(LogArea.HotUpdate, $"fileName={line.Text}");
            var outcome = new LineOutcome();
            // The nested routine runs to its end before the outcome is read, so lines are applied
            // strictly one after another and version.txt stays last.
            yield return ApplyLine(line, patchRoot, deltaRoot, outcome);
            if (!outcome.Failed) continue;

            // Tested first because FailPatch would discard an archive that is still good.
            if (outcome.DiskFull)
            {
                StopStep(outcome, "apply the line " + line.Text, patchRoot, deltaRoot, c, startTime);
                yield break;
            }

            Log.Error(LogArea.HotUpdate, "error patch fileName: " + line.Text + (outcome.Reason is null ? "" : " (" + outcome.Reason + ")"));
            yield return FailPatch(archivePath);
            yield break;
        }

        // Whatever the list held, the step must leave the device at its target version: a list without the
        // version line would make the next step start from the wrong basis.
        if (ReachedVersion(c) is { } wrongVersion)
        {
            Log.Error(LogArea.HotUpdate, $"error patch fileName: {UpdateManifest.FileName} of {patchName} ({wrongVersion})");
            yield return FailPatch(archivePath);
            yield break;
        }

        SetProgressValue(1);
        SetProgressText(mGameMgr.getLang(UpgradeTexts.Updating) + "100%");
        if (File.Exists(archivePath))
        {
            Log.Info(LogArea.HotUpdate, "热更完成 删除文件");
            DiscardArchive(archivePath);
            yield return null;
        }

        RemoveFolders(patchRoot, deltaRoot);
    }

    /// <summary>
    /// Returns null after logging when the list is missing, too long, malformed or names an unsafe
    /// path. Parsing is complete before the first line is applied, so null means the data
    /// directory's files are still as they were.
    /// </summary>
    private static UpdateManifest? ReadManifest(string patchRoot)
    {
        try
        {
            var path = Path.Combine(patchRoot, UpdateManifest.FileName);
            // An over-long file comes back as null; throwing inside the try sends it through the
            // same log entry as the other errors.
            var text = BoundedRead.ReadFileText(path, UpdateManifest.MaximumLength)
                ?? throw new InvalidDataException($"it is longer than {BoundedRead.Describe(UpdateManifest.MaximumLength)}, which no file list is");
            return UpdateManifest.Parse(text);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnsafeContentPathException or UnauthorizedAccessException)
        {
            Log.Error(LogArea.HotUpdate, "error patch fileName: " + UpdateManifest.FileName + " (" + exception.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// An iterator cannot have ref or out parameters, so the result goes into the outcome: if it is
    /// not marked failed when the routine ends, the line is done or needed nothing.
    /// </summary>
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
                if (!Guarded(outcome, () =>
                    {
                        if (line.Action == UpdateAction.Delete) DeleteIfPresent(target);
                        else PlaceNewFile(ContentPathGuard.Resolve(patchRoot, line.Path), target);
                    }))
                    yield break;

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

    /// <summary>
    /// A missing source raises FileNotFoundException, an IOException, which Guarded turns into a
    /// failed line. The test precedes the folder creation, so such a line adds nothing to the data
    /// directory.
    /// </summary>
    private static void PlaceNewFile(string source, string target)
    {
        if (!File.Exists(source)) throw new FileNotFoundException($"the archive holds no file '{Path.GetFileName(source)}' for its 'new' line", source);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        AtomicFile.MoveOver(source, target);
    }

    /// <summary>
    /// Brings the target to the MD5 of its line in up to three stages: fetch a missing basis from
    /// the packaged content, stop if the digest already matches, else apply the delta on a worker
    /// thread. The digest test is what lets a repeated step pass over files it has already changed.
    /// </summary>
    private IEnumerator ModifyFile(UpdateManifestLine line, string target, string patchRoot, string deltaRoot, LineOutcome outcome)
    {
        if (!File.Exists(target))
        {
            // The manifest parser turned separators into the platform's own; the request needs
            // forward slashes, so on Windows "a\b.txt" becomes "a/b.txt" again.
            using var request = WebRequest.Get(Util.AppContentPath() + line.Path.Replace(Path.DirectorySeparatorChar, '/'));
            yield return request.Send();
            // A failed request is not reported here: the target stays absent and the existence
            // test below fails the line.
            if (request.Result == WebRequestResult.Success)
            {
                var data = request.Data;
                if (!Guarded(outcome, () =>
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                        AtomicFile.Replace(target, output =>
                        {
                            output.Write(data);
                            return true;
                        });
                    }))
                    yield break;
            }
        }

        if (!File.Exists(target))
        {
            // Going on would advance version.txt over a file the device does not have.
            Log.Warning(LogArea.HotUpdate, $"当前文件不存在，mod模式，有问题了！prevVersionFile = {target}");
            outcome.Fail("the file to change is in neither the data directory nor the packaged content");
            yield break;
        }

        string? md5 = null;
        if (!Guarded(outcome, () => md5 = Util.md5file(target))) yield break;
        // An exact, case-sensitive comparison: the manifest admits only 32 lower-case digits, so
        // md5file has to return that form for a match.
        if (md5 == line.Md5)
        {
            Log.Warning(LogArea.HotUpdate, "跳过已更新文件");
            yield break;
        }

        string deltaFile;
        try
        {
            // The delta lies at the file's own relative path plus a suffix: the line for "a/b.txt"
            // uses "a/b.txt.delta" in the unpack folder.
            deltaFile = ContentPathGuard.Resolve(patchRoot, line.Path + ".delta");
        }
        catch (UnsafeContentPathException exception)
        {
            outcome.Fail(exception.Message);
            yield break;
        }

        // These fields describe a single patch, so a second one must not start until the wait
        // below has ended.
        m_prevVersionFile = target;
        m_deltaFile = deltaFile;
        m_currVersionFile = Path.Combine(deltaRoot, Path.GetRandomFileName());
        patchSingleFileOver = false;
        new Thread(launchPatchThread) { IsBackground = true, Name = "Hot update patch" }.Start();
        yield return CheckSingleFilePatchOver();
        if (!m_patchFileSuccess)
        {
            // A null reason makes the caller log the line without a bracketed explanation.
            if (patchDiskFull) outcome.FailForDiskFull("the patch output did not fit on the disk");
            else outcome.Fail(null);
            yield break;
        }

        yield return null;
    }

    // The archive failed to apply: it goes, so that later launches download it afresh instead of reusing it forever.
    private IEnumerator FailPatch(string archivePath)
    {
        DiscardArchive(archivePath);
        mGameMgr.showUpgradeFailedDialog();
        // Returning would let the caller go on with curVersionFlag still true, as if the step had
        // succeeded.
        yield return WaitForever();
    }

    // A full disk (or a folder that cannot be made) is not broken content: the reload dialog, not the
    // update-failed one whose button would delete the data directory. The sound archive stays for the
    // next launch, and every line applied so far runs again harmlessly then.
    private void StopStep(LineOutcome outcome, string what, string patchRoot, string deltaRoot, string version, DateTime startTime)
    {
        // Both messages continue with the text passed in, so it must be a bare verb phrase such as
        // "prepare the update folders".
        Log.Error(LogArea.HotUpdate, outcome.DiskFull
            ? $"Not enough free disk to {what} ({outcome.Reason}). Free some space and start the game again."
            : $"Could not {what} ({outcome.Reason}).");
        RemoveFolders(patchRoot, deltaRoot);
        FailDownload(version, startTime);
    }

    /// <summary>Null when the data directory's "version.txt" reads <paramref name="version"/>, else what it reads instead.</summary>
    private static string? ReachedVersion(string version)
    {
        // Joined without a separator, so Util.DataPath must end with one.
        var path = Util.DataPath + UpdateManifest.VersionFile;
        try
        {
            if (!File.Exists(path)) return $"the step left no {UpdateManifest.VersionFile} in the data directory; it must read '{version}'";
            var text = BoundedRead.ReadFileText(path, UpdateManifest.MaximumLength);
            if (text is null) return $"{UpdateManifest.VersionFile} is longer than {BoundedRead.Describe(UpdateManifest.MaximumLength)}";
            // The text is compared as read, with no trimming here: version.txt has to hold the
            // version string and nothing else.
            return text == version ? null : $"the step left {UpdateManifest.VersionFile} at '{text}' instead of '{version}'";
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return $"{UpdateManifest.VersionFile} could not be read: {exception.Message}";
        }
    }

    // Runs a file operation of a step; an IO failure becomes the line's failure, a full disk marked as such.
    private static bool Guarded(LineOutcome outcome, Action operation)
    {
        // Disk-full errors are tested first, since the IOException clause would otherwise take
        // them as ordinary failures and cost the archive. Exception types in neither clause pass
        // on to the caller.
        try
        {
            operation();
            return true;
        }
        catch (Exception exception) when (DiskFull.Is(exception))
        {
            outcome.FailForDiskFull(exception.Message);
            return false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or UnsafeContentPathException)
        {
            outcome.Fail(exception.Message);
            return false;
        }
    }

    /// <summary>
    /// Also ends steps that failed after the download, in which case the counters report what had
    /// arrived by then. It returns normally, so the calling routine must stop itself with "yield
    /// break".
    /// </summary>
    private void FailDownload(string version, DateTime startTime)
    {
        SetProgressText(mGameMgr.getLang(UpgradeTexts.UpdateFailed));
        curVersionFlag = false;
        mGameMgr.ShowReloadDialog();
        Records.PatchFail(version, startTime, Interlocked.Read(ref total_size), Interlocked.Read(ref have_downalod_size));
    }

    /// <summary>
    /// The signature goes with its archive, so that it is not left beside a later download of the
    /// same name. A failed deletion is only logged.
    /// </summary>
    private static void DiscardArchive(string archivePath)
    {
        TryDelete(archivePath);
        TryDelete(ArchiveSignature.PathFor(archivePath));
    }

    /// <summary>
    /// Lets IO errors out, unlike RemoveFolders, because a step cannot go on without its folders;
    /// call it inside Guarded.
    /// </summary>
    private static void FreshFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(path);
    }

    /// <summary>
    /// Each folder has its own try, so one that cannot be removed does not keep the rest from
    /// going.
    /// </summary>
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
                Log.Warning(LogArea.HotUpdate, $"Could not remove the update folder {folder}: {exception.Message}");
            }
        }
    }

    // Unpack folders of steps a crash or kill interrupted; only one plan runs, so none of them is in use.
    private static void RemoveLeftoverFolders()
    {
        try
        {
            if (!Directory.Exists(Util.TempPath)) return;
            // The matches are collected into an array before the first deletion, so the
            // enumeration does not run over a folder that is changing. This also picks up the
            // folders of steps that ended in FailPatch, which does not remove them.
            RemoveFolders([.. Directory.EnumerateDirectories(Util.TempPath, UnpackFolderPrefix + ".*.patch*")]);
            AtomicFile.RemoveLeftovers(Util.DataPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Leftovers only cost space; the walk does not depend on their removal.
            Log.Warning(LogArea.HotUpdate, $"Could not sweep the leftovers of earlier updates: {exception.Message}");
        }
    }

    // Every step is applied, so nothing in the download folder is needed again: stale archives of
    // interrupted runs and their signatures go.
    private void ClearDownloadCache()
    {
        try
        {
            if (!Directory.Exists(upgradeUtil.DownloadFolder)) return;
            // TryDelete handles failures file by file; the catch below is for the enumeration
            // itself.
            foreach (var file in Directory.EnumerateFiles(upgradeUtil.DownloadFolder)) TryDelete(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogArea.HotUpdate, $"Could not clear the download folder: {exception.Message}");
        }
    }

    /// <summary>
    /// File.Delete accepts a file that does not exist, so callers need no test of their own, for
    /// instance when an archive has no signature beside it.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogArea.HotUpdate, $"Could not delete {path}: {exception.Message}");
        }
    }

    /// <summary>
    /// Starts out as success and is changed only by the two Fail methods. Use a new instance for
    /// each operation, as nothing resets it.
    /// </summary>
    private sealed class LineOutcome
    {
        public bool Failed { get; private set; }

        public bool DiskFull { get; private set; }

        public string? Reason { get; private set; }

        public void Fail(string? reason)
        {
            Failed = true;
            Reason = reason;
        }

        /// <summary>
        /// Goes through Fail so that DiskFull implies Failed: callers test Failed first and look at
        /// DiskFull only then.
        /// </summary>
        public void FailForDiskFull(string reason)
        {
            Fail(reason);
            DiskFull = true;
        }
    }
}
