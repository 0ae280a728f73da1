using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Net;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>
/// Sends the reports waiting at the start to the crash collector, one after another; a report is
/// removed only when the collector answered with success, so a failed upload keeps it for the next start.
/// Each request completes on the main thread, where the next one is sent.
/// </summary>
public sealed class CrashReportUploader
{
    private readonly CrashReportStore store;
    private IReadOnlyList<string> pending = [];
    private int next;

    public CrashReportUploader(CrashReportStore store) => this.store = store;

    /// <summary>Reports removed after a successful upload.</summary>
    public int Uploaded { get; private set; }

    /// <summary>Reports kept because they could not be uploaded.</summary>
    public int Kept { get; private set; }

    /// <summary>True once every file that was waiting at the start was tried.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Raised on the main thread when every waiting report was tried.</summary>
    public event Action<CrashReportUploader>? Finished;

    /// <summary>Starts with the files waiting now; call on the main thread of a running host.</summary>
    public void Start()
    {
        pending = store.Pending();
        next = 0;
        if (pending.Count > 0) Log.Info($"crash reporter: uploading {pending.Count} waiting report(s)");
        SendNext();
    }

    private void SendNext()
    {
        while (next < pending.Count)
        {
            var path = pending[next++];
            if (Load(path) is not { } text) continue;
            var request = CollectorPost.Send(AppConst.Profile.Settings.CrashCollectorUrl, "crash collector", text, done => Answered(path, done));
            if (request is not null) return;
            Kept += pending.Count - next + 1;
            next = pending.Count;
        }

        IsFinished = true;
        Finished?.Invoke(this);
    }

    private string? Load(string path)
    {
        try
        {
            if (CrashReportStore.Read(path) is null)
            {
                var aside = store.SetAside(path);
                Log.Warning($"crash reporter: {Path.GetFileName(path)} is not a crash report; it was moved to {aside} and will not be uploaded.");
                return null;
            }

            return File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"crash reporter: cannot read {path} ({exception.Message}); it stays for the next start.");
            Kept++;
            return null;
        }
    }

    private void Answered(string path, WebRequest request)
    {
        if (request.Result == WebRequestResult.Success)
        {
            try
            {
                CrashReportStore.Remove(path);
                Uploaded++;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"crash reporter: {path} was uploaded but could not be removed ({exception.Message}).");
            }
        }
        else
        {
            Kept++;
            Log.Warning($"crash reporter: the upload of {Path.GetFileName(path)} failed ({request.Error}); it stays for the next start.");
        }

        SendNext();
    }
}
