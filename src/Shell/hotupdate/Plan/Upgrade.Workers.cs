using System.Collections;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Storage;

namespace LuaFramework;

// The workers of a step and the routines that wait for them. Each worker's inputs are written before it
// starts and its completion flag is its last write (release), read by the polling routine (acquire)
// before the results: no locks are needed.
public sealed partial class Upgrade
{
    /// <summary>Archive size reported by the downloader of the current step.</summary>
    public long total_size;

    /// <summary>Bytes held when the download's reading failed.</summary>
    public long have_downalod_size;

    /// <summary>Download progress of the current step, 0 to 100.</summary>
    public int downloadPercent;

    /// <summary>URL handed to the download worker.</summary>
    public string m_patchUrl = "";

    /// <summary>The archive name for the download worker, then the archive path for the unzip.</summary>
    public string m_patchFile = "";

    /// <summary>Unpack folder of the current step.</summary>
    public string m_patchRoot = "";

    /// <summary>The patch worker's inputs: the file to change, its delta, the output.</summary>
    public string m_prevVersionFile = "", m_deltaFile = "", m_currVersionFile = "";

    private volatile bool unzipOver;
    private volatile bool patchOver;
    private volatile bool patchSucceeded;
    private volatile bool patchDiskFull;
    private volatile string? unzipError;

    /// <summary>
    /// How an unzip completion message starts when the archive did not fit on the disk: the archive is sound
    /// and is kept, unlike one that could not be unpacked.
    /// </summary>
    public const string UnzipDiskFull = "error: disk full";

    /// <summary>Raised when the unpack of the current archive has finished.</summary>
    public bool hotupdatePackageUnzipOver
    {
        get => unzipOver;
        set => unzipOver = value;
    }

    /// <summary>Raised by the patch worker as its last write.</summary>
    public bool patchSingleFileOver
    {
        get => patchOver;
        set => patchOver = value;
    }

    /// <summary>The patch worker's result; read after <see cref="patchSingleFileOver"/>.</summary>
    public bool m_patchFileSuccess
    {
        get => patchSucceeded;
        set => patchSucceeded = value;
    }

    /// <summary>Worker: the resumable download of <see cref="m_patchUrl"/> into the download folder under <see cref="m_patchFile"/>.</summary>
    public void launchDownloadThread()
    {
        Log.Info(LogArea.HotUpdate, "launchDownloadThread");
        Log.Info(LogArea.HotUpdate, $"m_patchUrl = {m_patchUrl}");
        upgradeUtil.HttpDownloadByThread(m_patchUrl, m_patchFile,
            percent =>
            {
                Log.Info(LogArea.HotUpdate, $"Upgrade test percent = {percent}");
                Volatile.Write(ref downloadPercent, percent);
            },
            totalSize =>
            {
                Log.Info(LogArea.HotUpdate, $"Upgrade test totalSize = {totalSize}");
                Interlocked.Exchange(ref total_size, totalSize);
            },
            haveDownload =>
            {
                Log.Info(LogArea.HotUpdate, $"Upgrade test haveDownload = {haveDownload}");
                Interlocked.Exchange(ref have_downalod_size, haveDownload);
            });
    }

    /// <summary>
    /// The activity's completion message of "unzipFileToPath": raises the unzip flag. A text that starts
    /// with "error" reports an archive that could not be unpacked.
    /// </summary>
    public void notifyHotUpdatePackageUnzipOver(string data = "")
    {
        Log.Info(LogArea.HotUpdate, "notifyHotUpdatePackageUnzipOver");
        if (data.StartsWith("error", StringComparison.Ordinal)) unzipError = data;
        hotupdatePackageUnzipOver = true;
    }

    /// <summary>Worker: unpacks <see cref="m_patchFile"/> into <see cref="m_patchRoot"/> in-process, for platforms whose activity cannot.</summary>
    public void launchUnzipThread()
    {
        Log.Info(LogArea.HotUpdate, "launchUnzipThread");
        try
        {
            SafeArchiveExtractor.Extract(m_patchFile, m_patchRoot);
        }
        catch (Exception exception)
        {
            unzipError = (DiskFull.Is(exception) ? UnzipDiskFull + ": " : "error: ") + exception.Message;
        }
        finally
        {
            hotupdatePackageUnzipOver = true;
        }
    }

    /// <summary>
    /// Worker: applies <see cref="m_deltaFile"/> to <see cref="m_prevVersionFile"/> into
    /// <see cref="m_currVersionFile"/> and, when it verifies, moves the result over the old file in one
    /// atomic rename. On any failure the old file stays byte for byte and the output is removed.
    /// </summary>
    public void launchPatchThread()
    {
        var succeeded = false;
        patchDiskFull = false;
        try
        {
            succeeded = Patcher.PatchDeltaFile(m_prevVersionFile, m_deltaFile, m_currVersionFile);
            if (succeeded) AtomicFile.MoveOver(m_currVersionFile, m_prevVersionFile);
        }
        catch (Exception exception)
        {
            succeeded = false;
            patchDiskFull = DiskFull.Is(exception);
            Log.Error(LogArea.HotUpdate, $"Patching {m_prevVersionFile} with {m_deltaFile} failed: {exception.Message}");
        }
        finally
        {
            if (!succeeded) TryDelete(m_currVersionFile);
            m_patchFileSuccess = succeeded;
            patchSingleFileOver = true;
        }
    }

    /// <summary>Routine: waits for the download, showing its percentage each frame.</summary>
    public IEnumerator CheckHotupdatePackageDownLoadOver()
    {
        while (!upgradeUtil.downloadComplete)
        {
            var percent = Volatile.Read(ref downloadPercent);
            SetProgressText(mGameMgr.getLang(UpgradeTexts.Downloading) + " " + percent + "%");
            SetProgressValue(percent / 100f);
            yield return null;
        }
    }

    /// <summary>Routine: waits frame by frame until the unzip reports completion.</summary>
    public IEnumerator CheckHotupdatePackageUnzipOver()
    {
        while (!hotupdatePackageUnzipOver) yield return null;
    }

    /// <summary>Routine: waits frame by frame until the patch worker reports completion.</summary>
    public IEnumerator CheckSingleFilePatchOver()
    {
        while (!patchSingleFileOver) yield return null;
    }

    /// <summary>Routine that never ends, so only the update-failed dialog leads on.</summary>
    public IEnumerator WaitForever()
    {
        while (true) yield return null;
    }

    // The activity unpacks; a platform whose activity has no "unzipFileToPath" unpacks in-process.
    private void Unzip(string archivePath, string patchRoot)
    {
        try
        {
            JavaBridge.Current.Call(ActivityMethods.unzipFileToPath, archivePath, patchRoot);
        }
        catch (JavaBridgeException exception)
        {
            Log.Warning(LogArea.HotUpdate, $"unzipFileToPath is not available ({exception.Message}); unpacking in-process.");
            new Thread(launchUnzipThread) { IsBackground = true, Name = "Hot update unzip" }.Start();
        }
    }
}
