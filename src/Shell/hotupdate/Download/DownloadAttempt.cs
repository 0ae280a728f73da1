using System.Net;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// One attempt of a resumable download: learn the size, then fetch what the partial file lacks and
/// rename it into place once complete. Runs on the download worker and blocks it.
/// </summary>
internal sealed class DownloadAttempt(UpgradeUtil owner, string url, string fileName, Action<int>? action, Action<long>? totalAction, Action<long>? failAction)
{
    // The name comes from the server's version list: it must not lead out of the download folder.
    private readonly string archivePath = ContentPathGuard.Resolve(owner.DownloadFolder, fileName);
    private readonly string partialPath = ContentPathGuard.Resolve(owner.DownloadFolder, fileName + UpgradeUtil.PartialSuffix);
    private readonly string validatorPath = ContentPathGuard.Resolve(owner.DownloadFolder, fileName + UpgradeUtil.ValidatorSuffix);

    /// <summary>Where the complete archive lands.</summary>
    public string ArchivePath => archivePath;

    /// <summary>Runs the attempt: the archive in place, or why it is not.</summary>
    public DownloadAttemptOutcome Run()
    {
        Log.Info("download url " + url);
        var (total, validator, sizeFailure) = QuerySize();
        if (sizeFailure is not null)
        {
            Log.Warning("Download ContentLength error:" + sizeFailure);
            return DownloadAttemptOutcome.Failed(sizeFailure);
        }

        totalAction?.Invoke(total);
        Directory.CreateDirectory(owner.DownloadFolder);
        if (File.Exists(archivePath))
        {
            Log.Info("file have Downloaded, ok!");
            return DownloadAttemptOutcome.Done;
        }

        Log.Info("Download temp file " + partialPath);
        DiscardStalePartial(total, validator);
        var held = File.Exists(partialPath) ? new FileInfo(partialPath).Length : 0;
        if (DiskSpaceCheck.ForDownload(owner.DownloadFolder, total - held, owner.FreeSpace) is { } shortage)
        {
            Log.Error(shortage);
            return DownloadAttemptOutcome.Failed(shortage);
        }

        string? fetchFailure = null;
        // Blocks are written as they arrive; the stream's own buffer stays off so nothing is held beyond the one block.
        using (var partial = new FileStream(partialPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 0))
        {
            var offset = partial.Length;
            partial.Seek(offset, SeekOrigin.Begin);
            if (offset == 0) RememberValidator(validator);
            Log.Info("totalLen=" + total + " lStartPos=" + offset);
            if (total > offset) fetchFailure = Fetch(partial, offset, total, validator);
        }


        var length = new FileInfo(partialPath).Length;
        if (length == total)
        {
            Log.Info(partialPath);
            Log.Info(archivePath);
            File.Move(partialPath, archivePath, overwrite: true);
            File.Delete(validatorPath);
            Log.Info("Download ok!");
            return DownloadAttemptOutcome.Done;
        }

        Log.Warning("Download move file error: size " + length + "<" + total);
        return DownloadAttemptOutcome.Failed(fetchFailure ?? $"the partial file holds {length} of {total} bytes");
    }

    /// <summary>The size and validator from a HEAD request, or why the size is unknown.</summary>
    private (long Total, DownloadValidator? Validator, string? Failure) QuerySize()
    {
        var timeoutMs = (long)owner.SizeRequestTimeout.TotalMilliseconds;
        try
        {
            using var timeout = new CancellationTokenSource(owner.SizeRequestTimeout);
            using var response = owner.Client.Send(new HttpRequestMessage(HttpMethod.Head, url), HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (response.StatusCode != HttpStatusCode.OK) return (0, null, "the size request was answered " + DescribeStatus(response.StatusCode));
            var length = response.Content.Headers.ContentLength;
            if (length is null) return (0, null, "the size request's answer has no Content-Length");
            if (length <= 0) return (0, null, "the size request's answer has Content-Length " + length);
            return (length.Value, DownloadValidator.From(response), null);
        }
        catch (OperationCanceledException)
        {
            return (0, null, $"the size request timed out after {timeoutMs} ms");
        }
        catch (Exception exception) when (exception is HttpRequestException or IOException)
        {
            return (0, null, Describe(exception));
        }
    }

    // A partial file longer than the archive, or one holding bytes of a version the server no longer has,
    // can never become the archive: start it again instead of failing every attempt forever.
    private void DiscardStalePartial(long total, DownloadValidator? validator)
    {
        if (!File.Exists(partialPath)) return;
        var length = new FileInfo(partialPath).Length;
        if (length > total)
        {
            Log.Warning($"Download discards the partial file: {length} bytes, more than the {total} the server reports.");
            File.Delete(partialPath);
            return;
        }

        var stored = File.Exists(validatorPath) ? DownloadValidator.Parse(File.ReadAllText(validatorPath)) : null;
        if (length > 0 && stored is not null && validator is not null && stored != validator)
        {
            Log.Warning("Download discards the partial file: the file changed on the server since it was started.");
            File.Delete(partialPath);
        }
    }

    /// <summary>Requests the bytes from <paramref name="offset"/> and appends them; null when the body was read to its end, else why not.</summary>
    private string? Fetch(FileStream partial, long offset, long total, DownloadValidator? validator)
    {
        HttpResponseMessage response;
        try
        {
            var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (offset > 0)
            {
                request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(offset, null);
                if (validator is not null) request.Headers.IfRange = validator.ToIfRange();
            }

            response = owner.Client.Send(request, HttpCompletionOption.ResponseHeadersRead);
        }
        catch (OperationCanceledException)
        {
            var failure = $"the download request timed out after {(long)owner.Client.Timeout.TotalMilliseconds} ms";
            Log.Warning("Download request error:" + failure);
            return failure;
        }
        catch (Exception exception) when (exception is HttpRequestException or IOException)
        {
            var failure = "the download request failed: " + Describe(exception);
            Log.Warning("Download request error:" + failure);
            return failure;
        }

        using (response)
        {
            var status = response.StatusCode;
            var contentLength = response.Content.Headers.ContentLength;
            if (status != HttpStatusCode.OK) Log.Info("Download StatusCode = " + status);
            else if (contentLength != total) Log.Warning("Download ContentLength " + total + " != " + contentLength);
            Log.Info("totalLen=" + total + "  status=" + status);

            var held = offset;
            if (status == HttpStatusCode.OK && offset > 0)
            {
                // The server sent the whole file (it ignores ranges, or If-Range saw a new version): start over.
                Log.Warning($"Download restarts from byte 0: the server answered the range request from byte {offset} with the whole file.");
                partial.SetLength(0);
                held = 0;
                RememberValidator(DownloadValidator.From(response));
            }
            else if (status == HttpStatusCode.PartialContent)
            {
                var range = response.Content.Headers.ContentRange;
                if (range is null || !range.HasRange || range.From != offset || (range.HasLength && range.Length != total))
                {
                    var failure = $"the range request from byte {offset} of {total} was answered with Content-Range '{range}'";
                    Log.Warning("Download refused: " + failure + ".");
                    return failure;
                }
            }
            else if (status != HttpStatusCode.OK)
            {
                // An error page is not part of the archive: nothing of it is written.
                return "the download request was answered " + DescribeStatus(status);
            }

            return CopyBody(response, partial, held, total);
        }
    }

    /// <summary>Streams the body into the partial file; null at the end of the body, else why reading stopped.</summary>
    private string? CopyBody(HttpResponseMessage response, FileStream partial, long held, long total)
    {
        var buffer = new byte[UpgradeUtil.BufferSizeFor(total)];
        var lastPercent = 0;
        var lastRead = 0;
        var reads = 0;
        var writing = false;
        using var watchdog = new ReadWatchdog(owner.ReadTimeout, response.Dispose);
        try
        {
            using var body = response.Content.ReadAsStream();
            while (true)
            {
                // Only the wait for a block counts towards the time-out: a slow disk write is not a silent server.
                watchdog.BeginRead();
                var read = body.Read(buffer, 0, buffer.Length);
                watchdog.EndRead();
                reads++;
                lastRead = read;
                if (read == 0) break;
                writing = true;
                partial.Write(buffer, 0, read);
                writing = false;
                held += read;
                var percent = (int)Math.Round(held * 100.0 / total, MidpointRounding.ToEven);
                if (percent != lastPercent)
                {
                    lastPercent = percent;
                    action?.Invoke(percent);
                }
            }

            return null;
        }
        catch (Exception exception) when (exception is IOException or HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
            var failure = writing ? $"writing the partial file failed after {held} bytes: {Describe(exception)}"
                : watchdog.TimedOut ? $"no data for {watchdog.TimeoutMs} ms (read time-out) after {held} bytes"
                : $"reading the body failed after {held} bytes: {Describe(exception)}";
            Log.Warning("nReadSize=" + (reads == 0 ? 0 : lastRead));
            Log.Warning("Download read error:" + failure);
            if (reads > 0) failAction?.Invoke(held);
            return failure;
        }
    }

    private void RememberValidator(DownloadValidator? validator)
    {
        if (validator is null) File.Delete(validatorPath);
        else File.WriteAllText(validatorPath, validator.Serialize());
    }

    private static string Describe(Exception exception) => exception.GetBaseException().Message;

    private static string DescribeStatus(HttpStatusCode status) => $"{(int)status} ({status})";
}
