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

    /// <summary>Runs the attempt; true when the archive is in place.</summary>
    public bool Run()
    {
        Log.Info("download url " + url);
        var (total, validator) = QuerySize();
        if (total <= 0) return false;

        totalAction?.Invoke(total);
        Directory.CreateDirectory(owner.DownloadFolder);
        if (File.Exists(archivePath))
        {
            Log.Info("file have Downloaded, ok!");
            return true;
        }

        Log.Info("Download temp file " + partialPath);
        DiscardStalePartial(total, validator);
        var held = File.Exists(partialPath) ? new FileInfo(partialPath).Length : 0;
        if (DiskSpaceCheck.ForDownload(owner.DownloadFolder, total - held, owner.FreeSpace) is { } shortage)
        {
            Log.Error(shortage);
            return false;
        }

        long offset;
        using (var partial = new FileStream(partialPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1))
        {
            offset = partial.Length;
            partial.Seek(offset, SeekOrigin.Begin);
            if (offset == 0) RememberValidator(validator);
            Log.Info("totalLen=" + total + " lStartPos=" + offset);
            if (total > offset && !Fetch(partial, offset, total, validator)) return false;
        }

        var length = new FileInfo(partialPath).Length;
        if (length == total)
        {
            Log.Info(partialPath);
            Log.Info(archivePath);
            File.Move(partialPath, archivePath, overwrite: true);
            File.Delete(validatorPath);
            Log.Info("Download ok!");
            return true;
        }

        Log.Warning("Download move file error: size " + length + "<" + total);
        return false;
    }

    private (long Total, DownloadValidator? Validator) QuerySize()
    {
        try
        {
            using var timeout = new CancellationTokenSource(owner.SizeRequestTimeout);
            using var response = owner.Client.Send(new HttpRequestMessage(HttpMethod.Head, url), HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (response.StatusCode != HttpStatusCode.OK) return (0, null);
            return (response.Content.Headers.ContentLength ?? 0, DownloadValidator.From(response));
        }
        catch (Exception exception) when (exception is HttpRequestException or OperationCanceledException or IOException)
        {
            Log.Warning("Download ContentLength error:" + Describe(exception));
            return (0, null);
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

    /// <summary>Requests the bytes from <paramref name="offset"/> and appends them; false when the GET itself failed or was refused.</summary>
    private bool Fetch(FileStream partial, long offset, long total, DownloadValidator? validator)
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
        catch (Exception exception) when (exception is HttpRequestException or OperationCanceledException or IOException)
        {
            Log.Warning("Download request error:" + Describe(exception));
            return false;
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
                    Log.Warning($"Download refused: the range request from byte {offset} of {total} was answered with Content-Range '{range}'.");
                    return false;
                }
            }
            else if (status != HttpStatusCode.OK)
            {
                // An error page is not part of the archive: nothing of it is written.
                return false;
            }

            CopyBody(response, partial, held, total);
            return true;
        }
    }

    private void CopyBody(HttpResponseMessage response, FileStream partial, long held, long total)
    {
        var buffer = new byte[UpgradeUtil.BufferSize];
        var lastPercent = 0;
        var lastRead = 0;
        var reads = 0;
        try
        {
            using var body = response.Content.ReadAsStream();
            using var timeout = new CancellationTokenSource();
            while (true)
            {
                timeout.CancelAfter(owner.ReadTimeout);
                var read = ReadWithTimeout(body, buffer, timeout);
                reads++;
                lastRead = read;
                if (read == 0) break;
                partial.Write(buffer, 0, read);
                held += read;
                var percent = (int)Math.Round(held * 100.0 / total, MidpointRounding.ToEven);
                if (percent != lastPercent)
                {
                    lastPercent = percent;
                    action?.Invoke(percent);
                }
            }
        }
        catch (Exception exception) when (exception is IOException or HttpRequestException or OperationCanceledException or ObjectDisposedException or TimeoutException)
        {
            Log.Warning("nReadSize=" + (reads == 0 ? 0 : lastRead));
            Log.Warning("Download read error:" + Describe(exception));
            if (reads > 0) failAction?.Invoke(held);
        }
        finally
        {
            partial.Flush();
        }
    }

    private static int ReadWithTimeout(Stream body, byte[] buffer, CancellationTokenSource timeout)
    {
        try
        {
#pragma warning disable RS0030 // download worker thread: a read bounded by the stall timeout, never on the frame thread
            return body.ReadAsync(buffer, timeout.Token).AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            throw new TimeoutException("The read timed out.");
        }
    }

    private void RememberValidator(DownloadValidator? validator)
    {
        if (validator is null) File.Delete(validatorPath);
        else File.WriteAllText(validatorPath, validator.Serialize());
    }

    private static string Describe(Exception exception) => exception.GetBaseException().Message;
}
