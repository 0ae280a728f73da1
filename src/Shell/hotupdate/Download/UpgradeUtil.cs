using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Http.Headers;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Net;

namespace LuaFramework;

/// <summary>
/// Fetches the hot update's patch archives into the download folder so that an interrupted download
/// continues where it stopped, at the next attempt or at the next launch. The download runs on a worker
/// thread and blocks it; the size query is a routine on the main thread.
/// </summary>
/// <remarks>
/// Files in the download folder for an archive name N: N is the complete archive (never checked again),
/// N + ".zxt" the partial download (its length is the resume offset), and N + ".zxt.validator" the
/// server's validator of the version the partial bytes came from.
/// </remarks>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class UpgradeUtil : IDisposable
{
    /// <summary>Suffix of a partial download.</summary>
    public const string PartialSuffix = ".zxt";

    /// <summary>Suffix of the file beside a partial download that names the server version it holds.</summary>
    public const string ValidatorSuffix = ".zxt.validator";

    /// <summary>Attempts per download.</summary>
    public const int MaxAttempts = 5;

    /// <summary>Smallest block the body streams through to the disk (and the block of archives up to 1.6 MB).</summary>
    public const int BufferSize = 16384;

    /// <summary>
    /// Largest block: each block costs a receive and a write call, and at 16 KiB those calls, not the
    /// network, set the pace of a large archive.
    /// </summary>
    public const int LargestBufferSize = 1024 * 1024;

    /// <summary>
    /// The one buffer's size for an archive of <paramref name="total"/> bytes: about a hundredth of it, so
    /// the percentage still moves by about one per block, between <see cref="BufferSize"/> and
    /// <see cref="LargestBufferSize"/>.
    /// </summary>
    public static int BufferSizeFor(long total) => (int)Math.Clamp(total / 100, BufferSize, LargestBufferSize);

    private readonly HttpClient client;
    private readonly bool ownsClient;
    private volatile bool complete;

    /// <summary>
    /// Uses <paramref name="client"/> when given (the caller keeps owning it), else a client of its own.
    /// <paramref name="downloadFolder"/> defaults to <see cref="PatchZipRoot"/>.
    /// </summary>
    public UpgradeUtil(HttpClient? client = null, string? downloadFolder = null)
    {
        ownsClient = client is null;
        this.client = client ?? new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
        DownloadFolder = downloadFolder ?? PatchZipRoot;
    }

    /// <summary>
    /// The download folder: the app's temporary cache directory followed by "/download/". Start-up sets it
    /// from the app's paths; the default keeps tools and tests working without them.
    /// </summary>
    public static string PatchZipRoot { get; set; } = Path.Combine(Path.GetTempPath(), "Tarnvale") + "/download/";

    /// <summary>The folder this downloader writes to.</summary>
    public string DownloadFolder { get; }

    /// <summary>Time-out of the size request of each attempt (30 000 ms).</summary>
    public TimeSpan SizeRequestTimeout { get; init; } = TimeSpan.FromMilliseconds(30_000);

    /// <summary>Time-out of each read of the response body (30 000 ms).</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromMilliseconds(30_000);

    /// <summary>
    /// False while a download runs; true once it has stopped, whether or not the file arrived (the caller
    /// checks the file). Written last by the worker, after the file is in place.
    /// </summary>
    public bool downloadComplete
    {
        get => complete;
        set => complete = value;
    }

    /// <summary>
    /// Downloads <paramref name="url"/> into the download folder under <paramref name="fileName"/>, resuming
    /// a partial file, with up to <see cref="MaxAttempts"/> attempts. Blocks; call it on a worker thread.
    /// <paramref name="action"/> hears the percentage (1 to 100) when it changes, <paramref name="totalAction"/>
    /// the total size once per attempt that learned it, <paramref name="failAction"/> the bytes held when a
    /// read fails. Sets <see cref="downloadComplete"/> when it stops.
    /// </summary>
    public void HttpDownloadByThread(string url, string fileName, Action<int>? action, Action<long>? totalAction, Action<long>? failAction)
    {
        complete = false;
        try
        {
            var attempt = new DownloadAttempt(this, url, fileName, action, totalAction, failAction);
            for (var i = 0; ; i++)
            {
                var outcome = attempt.Run();
                if (outcome.Succeeded)
                {
                    var check = CheckArchive(url, attempt.ArchivePath);
                    // A refused signature does not improve by downloading the same file again: stop here.
                    if (check != ArchiveCheckResult.Unavailable) break;
                    outcome = DownloadAttemptOutcome.Failed("the archive's signature could not be fetched");
                }

                Log.Info("Download retry " + i + ": " + outcome.Reason);
                if (i >= MaxAttempts - 1) break;
            }
        }
        catch (Exception exception)
        {
            // The worker turns every error into a failed download: the archive is then simply absent.
            Log.Exception(exception, "Download failed");
        }
        finally
        {
            complete = true;
        }
    }

    /// <summary>
    /// Checks every downloaded archive before the download counts as complete; an archive it rejects is
    /// removed. Null accepts every archive (tools and tests of the transfer alone).
    /// </summary>
    public ArchiveVerifier? ArchiveCheck { get; init; }

    /// <summary>The free bytes of the volume that holds a folder; the download stops before it would fill the disk.</summary>
    public Func<string, long> FreeSpace { get; set; } = DiskSpaceCheck.FreeBytes;

    private ArchiveCheckResult CheckArchive(string url, string archivePath)
    {
        if (ArchiveCheck is null) return ArchiveCheckResult.Accepted;
        var result = ArchiveCheck.Check(client, url, archivePath);
        if (result == ArchiveCheckResult.Rejected)
        {
            // A refused archive is never reused: the next launch downloads it afresh.
            File.Delete(archivePath);
            File.Delete(ArchiveSignature.PathFor(archivePath));
        }

        return result;
    }

    /// <summary>
    /// Routine: asks the server for the size of <paramref name="url"/> with a HEAD request and calls
    /// <paramref name="callback"/> once with its Content-Length (0 when absent), or -1 on a network or HTTP
    /// error after logging "Error While Getting Length: " and the error.
    /// </summary>
    public IEnumerator GetFileSize(string url, Action<long> callback)
    {
        using var request = Tarnvale.Engine.Net.WebRequest.Head(url);
        yield return request.Send();
        long size;
        if (request.Result == WebRequestResult.Success)
        {
            size = request.ResponseHeaders.TryGetValue("Content-Length", out var length)
                && long.TryParse(length, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var parsed)
                ? parsed
                : 0;
        }
        else
        {
            Log.Info("Error While Getting Length: " + request.Error);
            size = -1;
        }

        callback(size);
    }

    public void Dispose()
    {
        if (ownsClient) client.Dispose();
    }

    internal HttpClient Client => client;
}
