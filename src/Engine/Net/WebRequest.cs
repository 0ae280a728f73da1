using System.Net.Http.Headers;
using System.Text;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Net;

/// <summary>
/// An HTTP request (GET, HEAD or POST) or a read of local content (an absolute path, a "file://" or a
/// "jar:file://…!/…" URL), run in the background on the host's shared <see cref="HttpTransport"/>.
/// It is an <see cref="EngineOperation"/>: it finishes on the main thread, routines can yield it, and
/// every result property changes in one step at completion, never while the request runs.
/// </summary>
/// <example>
/// <code>
/// var request = WebRequest.Get(url);
/// request.Timeout = 4;
/// yield return request.Send();
/// if (request.Result != WebRequestResult.Success) Log.Warning(request.Error!);
/// else Use(request.Text);
/// </code>
/// </example>
public sealed class WebRequest : EngineOperation, IDisposable
{
    private static readonly HashSet<string> contentHeaderNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Type", "Content-Encoding", "Content-Language", "Content-Disposition", "Content-MD5", "Content-Range", "Expires", "Last-Modified", "Allow",
    };

    private const int MaximumTimeoutSeconds = int.MaxValue / 1000;

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly CancellationTokenSource abort = new();
    private readonly byte[]? body;
    private string? downloadPath;
    private WebResponse? response;
    private string? text;
    private long bytesReceived;
    private long expectedLength = -1;
    private bool sent;

    private WebRequest(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        this.body = body;
        if (contentType is not null) requestHeaders.Add(new("Content-Type", contentType));
    }

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null);

    /// <summary>A HEAD of <paramref name="url"/>: status and headers, no body.</summary>
    public static WebRequest Head(string url) => new(url, HttpMethod.Head, null, null);

    /// <summary>A POST of form fields, encoded as "application/x-www-form-urlencoded".</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, HttpMethod.Post, form.Encode(), WebForm.ContentType);
    }

    /// <summary>A POST of a raw body, sent byte for byte; give its type with <paramref name="contentType"/> or a "Content-Type" header.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(url, HttpMethod.Post, body, contentType);
    }

    /// <summary>A POST of a text body, sent as UTF-8 without any encoding of its own (for example "data=" + JSON).</summary>
    public static WebRequest Post(string url, string body, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(url, HttpMethod.Post, Encoding.UTF8.GetBytes(body), contentType);
    }

    /// <summary>The URL or path requested.</summary>
    public string Url { get; }

    /// <summary>The HTTP method.</summary>
    public HttpMethod Method { get; }

    /// <summary>
    /// Seconds the whole request (connect, send, receive) may take before it fails with "Request
    /// timeout"; 0 (the default) or a negative value waits as long as the server keeps the connection.
    /// </summary>
    public int Timeout { get; set; }

    /// <summary>
    /// The largest body kept in memory (256 MiB by default); a larger one ends the request with a
    /// data-processing error. <see cref="DownloadToFile"/> has no such limit.
    /// </summary>
    public long MaximumBodyBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until <see cref="EngineOperation.IsDone"/>.</summary>
    public WebRequestResult Result => response?.Result ?? WebRequestResult.InProgress;

    /// <summary>What went wrong, or null after a success. A protocol error reads like "HTTP/1.1 404 Not Found".</summary>
    public string? Error => response?.Error;

    /// <summary>True when no answer arrived (<see cref="WebRequestResult.ConnectionError"/>).</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>True when the server answered with a status of 400 or more (<see cref="WebRequestResult.ProtocolError"/>).</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status code; 200 for a local file that was read; 0 when no answer arrived.</summary>
    public long ResponseCode => response?.ResponseCode ?? 0;

    /// <summary>Every response header (entity headers such as "Content-Length" included), names case-insensitive; several values are joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => response?.Headers ?? WebResponse.NoHeaders;

    /// <summary>The body as received (empty while running, after a HEAD, a failure without a body, or a download to a file).</summary>
    public byte[] Data => response?.Data ?? [];

    /// <summary>The body as text, in the charset the server named (UTF-8 otherwise), without a byte-order mark.</summary>
    public string Text => response is null ? string.Empty : text ??= Decode(response);

    /// <summary>Bytes of body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref bytesReceived);

    /// <summary>Download progress from 0 to 1; it stays 0 while the size is unknown.</summary>
    public override float Progress
    {
        get
        {
            if (IsDone) return 1f;
            var expected = Interlocked.Read(ref expectedLength);
            return expected > 0 ? Math.Clamp((float)DownloadedBytes / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>The value of a response header, or null when the server did not send it.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ResponseHeaders.GetValueOrDefault(name);
    }

    /// <summary>Sets a request header, replacing an earlier value of the same name. "Content-Length" is computed and cannot be set.</summary>
    /// <exception cref="ArgumentException">The name or value is empty or holds a line break, or the name is "Content-Length".</exception>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException($"The header \"{name}\" holds a line break; header names and values must be one line.", nameof(value));
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("Content-Length is computed from the body and cannot be set.", nameof(name));
        requestHeaders.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value));
    }

    /// <summary>
    /// Streams the body into <paramref name="path"/> instead of memory. The file appears only when the
    /// whole body arrived with a status below 400; until then it is written beside it with the suffix
    /// ".part", which a failure removes.
    /// </summary>
    public WebRequest DownloadToFile(string path)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrEmpty(path);
        downloadPath = Path.GetFullPath(path);
        return this;
    }

    /// <summary>
    /// Starts the request on the running host and returns it, so that a routine can yield the result
    /// of <c>Send()</c>. A malformed URL does not throw: the request finishes with a connection error
    /// that says what was wrong with it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The request was sent before, or no host is running.</exception>
    public WebRequest Send()
    {
        ThrowIfSent();
        var host = EngineHost.Current;
        sent = true;
        var queue = host.MainThread;
        var client = host.Http.Client;
        _ = Task.Run(async () =>
        {
            WebResponse outcome;
            try
            {
                outcome = await RunAsync(client).ConfigureAwait(false);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"web request {Method} {Url}");
                outcome = WebResponse.Failed(WebRequestResult.DataProcessingError, $"Request failed unexpectedly ({exception.Message})");
            }

            queue.Post(() => Finish(outcome));
        });
        return this;
    }

    /// <summary>Stops a running request; it finishes with a connection error "Request aborted" on the main thread.</summary>
    public void Abort()
    {
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Aborts the request if it is still running.</summary>
    public void Dispose() => Abort();

    private void Finish(WebResponse outcome)
    {
        response = outcome;
        Complete();
    }

    private void ThrowIfSent()
    {
        if (sent) throw new InvalidOperationException($"The request to {Url} has already been sent; create a new request to send again.");
    }

    private async Task<WebResponse> RunAsync(HttpClient client)
    {
        // A time-out beyond what a timer can hold (about 24 days) waits as long as no time-out does.
        using var timeout = Timeout is > 0 and <= MaximumTimeoutSeconds ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, abort.Token);
        try
        {
            if (LocalContentSource.TryParse(Url, out var local)) return await ReadLocalAsync(local, linked.Token).ConfigureAwait(false);
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return WebResponse.Failed(WebRequestResult.ConnectionError, $"Malformed URL \"{Url}\": expected an http, https, file or jar:file URL, or an absolute path");
            return await SendHttpAsync(client, uri, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return WebResponse.Failed(WebRequestResult.ConnectionError, WebRequestErrors.Aborted);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return WebResponse.Failed(WebRequestResult.ConnectionError, WebRequestErrors.Timeout);
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException)
        {
            // Neither this request nor its time-out: the shared client was disposed with the host.
            return WebResponse.Failed(WebRequestResult.ConnectionError, WebRequestErrors.Aborted + " (the host shut down)");
        }
    }

    private async Task<WebResponse> ReadLocalAsync(LocalContentSource source, CancellationToken token)
    {
        if (Method != HttpMethod.Get && Method != HttpMethod.Head)
            return WebResponse.Failed(WebRequestResult.ConnectionError, $"Cannot {Method} to the local file {source}");
        try
        {
            var length = source.Length();
            if (length is null) return WebResponse.Failed(WebRequestResult.ConnectionError, $"Cannot open {source}: no such file");
            Interlocked.Exchange(ref expectedLength, length.Value);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            if (Method == HttpMethod.Head) return new WebResponse(WebRequestResult.Success, null, 200, headers, []);

            var data = await source.ReadAsync(token).ConfigureAwait(false);
            if (data is null) return WebResponse.Failed(WebRequestResult.ConnectionError, $"Cannot open {source}: no such file");
            if (downloadPath is null) Interlocked.Exchange(ref bytesReceived, data.Length);
            else
            {
                var failure = await StreamToFileAsync(new MemoryStream(data, writable: false), token).ConfigureAwait(false);
                if (failure is not null) return WebResponse.Failed(WebRequestResult.DataProcessingError, failure, 200, headers);
                data = [];
            }

            return new WebResponse(WebRequestResult.Success, null, 200, headers, data);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return WebResponse.Failed(WebRequestResult.ConnectionError, $"Cannot read {source} ({exception.Message})");
        }
    }

    private async Task<WebResponse> SendHttpAsync(HttpClient client, Uri uri, CancellationToken token)
    {
        using var message = BuildMessage(uri);
        HttpResponseMessage answer;
        try
        {
            answer = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException exception)
        {
            return WebResponse.Failed(WebRequestResult.ConnectionError, WebRequestErrors.Describe(exception));
        }

        using (answer)
        {
            var code = (long)answer.StatusCode;
            var headers = CollectHeaders(answer);
            Interlocked.Exchange(ref expectedLength, answer.Content.Headers.ContentLength ?? -1);
            var protocolError = code >= 400 ? $"HTTP/{answer.Version.ToString(2)} {code} {answer.ReasonPhrase}".TrimEnd() : null;
            var result = protocolError is null ? WebRequestResult.Success : WebRequestResult.ProtocolError;
            if (Method == HttpMethod.Head) return new WebResponse(result, protocolError, code, headers, []);

            try
            {
                await using var stream = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                if (downloadPath is not null && protocolError is null)
                {
                    var failure = await StreamToFileAsync(stream, token).ConfigureAwait(false);
                    return failure is null
                        ? new WebResponse(WebRequestResult.Success, null, code, headers, [])
                        : WebResponse.Failed(WebRequestResult.DataProcessingError, failure, code, headers);
                }

                var data = await ReadBodyAsync(stream, token).ConfigureAwait(false);
                return data is null
                    ? WebResponse.Failed(WebRequestResult.DataProcessingError, $"The response body is larger than the {MaximumBodyBytes} bytes a request keeps in memory; download it to a file instead", code, headers)
                    : new WebResponse(result, protocolError, code, headers, data);
            }
            catch (Exception exception) when (exception is IOException or HttpRequestException)
            {
                return WebResponse.Failed(WebRequestResult.ConnectionError, WebRequestErrors.Describe(exception), code, headers);
            }
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(Method, uri);
        if (body is not null) message.Content = new ByteArrayContent(body);
        foreach (var (name, value) in requestHeaders)
        {
            if (contentHeaderNames.Contains(name))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    /// <summary>The whole body, or null when it is larger than <see cref="MaximumBodyBytes"/>.</summary>
    private async Task<byte[]?> ReadBodyAsync(Stream stream, CancellationToken token)
    {
        var limit = Math.Min(MaximumBodyBytes, Array.MaxLength);
        var expected = Interlocked.Read(ref expectedLength);
        if (expected > limit) return null;
        using var buffer = new MemoryStream(expected > 0 ? (int)expected : 0);
        var block = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(block, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(block, 0, read);
            Interlocked.Add(ref bytesReceived, read);
        }

        return buffer.ToArray();
    }

    private async Task<string?> StreamToFileAsync(Stream stream, CancellationToken token)
    {
        var target = downloadPath!;
        var partial = target + ".part";
        var complete = false;
        try
        {
            await using (var file = OpenPartial(target, partial))
            {
                var block = new byte[16 * 1024];
                int read;
                while ((read = await stream.ReadAsync(block, token).ConfigureAwait(false)) > 0)
                {
                    await WriteOrFail(() => file.WriteAsync(block.AsMemory(0, read), token).AsTask(), target).ConfigureAwait(false);
                    Interlocked.Add(ref bytesReceived, read);
                }

                await WriteOrFail(() => file.FlushAsync(token), target).ConfigureAwait(false);
            }

            await WriteOrFail(() => Task.Run(() => File.Move(partial, target, overwrite: true), token), target).ConfigureAwait(false);
            complete = true;
            return null;
        }
        catch (DownloadFileException exception)
        {
            return exception.Message;
        }
        finally
        {
            if (!complete) TryDelete(partial);
        }
    }

    private static FileStream OpenPartial(string target, string partial)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            return new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 16 * 1024, useAsync: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new DownloadFileException(target, exception);
        }
    }

    // File failures become data-processing errors; network failures of the same body stay connection errors.
    private static async Task WriteOrFail(Func<Task> write, string target)
    {
        try
        {
            await write().ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new DownloadFileException(target, exception);
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in answer.Headers.Concat(answer.Content.Headers)) headers[name] = string.Join(", ", values);
        if (answer.Content.Headers.ContentLength is { } length) headers["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return headers;
    }

    private static string Decode(WebResponse response)
    {
        if (response.Data.Length == 0) return string.Empty;
        var encoding = Encoding.UTF8;
        if (response.Headers.TryGetValue("Content-Type", out var type) && MediaTypeHeaderValue.TryParse(type, out var media) && media.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset: UTF-8 is the best guess for a game's text.
            }
        }

        var bytes = response.Data.AsSpan();
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && bytes.StartsWith(preamble)) bytes = bytes[preamble.Length..];
        return encoding.GetString(bytes);
    }

    private sealed class DownloadFileException(string target, Exception inner)
        : Exception($"Cannot write the download to {target} ({inner.Message})", inner);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
        }
    }
}
