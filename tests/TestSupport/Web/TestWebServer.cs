using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tarnvale.TestSupport;

/// <summary>
/// A real Kestrel server on 127.0.0.1, on a port the system picks, without log noise. A test maps its own
/// endpoints, publishes files (<see cref="Add"/>) that can misbehave the way real servers and networks do,
/// or both; every request is recorded in order.
/// </summary>
public sealed class TestWebServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, ServedFile> files = new();
    private WebApplication? app;

    private TestWebServer()
    {
    }

    /// <summary>The base URL, without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Every request seen, in order.</summary>
    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    /// <summary>Starts a server; the endpoints <paramref name="map"/> adds answer before the published files.</summary>
    public static async Task<TestWebServer> StartAsync(Action<WebApplication>? map = null)
    {
        var server = new TestWebServer();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Use((context, next) =>
        {
            var request = context.Request;
            server.Requests.Enqueue(new SeenRequest(request.Method, request.Path.Value!.TrimStart('/'), request.Headers.Range.ToString(), request.Headers.IfRange.ToString()));
            return next(context);
        });
        map?.Invoke(app);
        app.MapFallback("{**path}", server.ServeFileAsync);
        server.app = app;
        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    /// <summary>The URL of <paramref name="path"/>, given with or without its leading slash.</summary>
    public string Url(string path) => $"{BaseUrl}/{path.TrimStart('/')}";

    /// <summary>Publishes <paramref name="content"/> at <paramref name="name"/> (a path without the leading slash), replacing what was there.</summary>
    public ServedFile Add(string name, byte[] content)
    {
        var file = new ServedFile(content);
        files[name] = file;
        return file;
    }

    private async Task ServeFileAsync(HttpContext context)
    {
        var name = context.Request.Path.Value!.TrimStart('/');
        var request = context.Request;
        if (!files.TryGetValue(name, out var file))
        {
            context.Response.StatusCode = 404;
            return;
        }

        var isHead = HttpMethods.IsHead(request.Method);
        if (isHead) file.BeforeHead?.Invoke();
        if (isHead && file.StallHead)
        {
            await Task.Delay(TimeSpan.FromSeconds(10), context.RequestAborted).ContinueWith(_ => { });
            return;
        }

        var (content, tag) = file.Current;
        if (isHead) file.AfterHead?.Invoke();
        context.Response.Headers.ETag = tag;
        context.Response.Headers.AcceptRanges = "bytes";

        long from = 0;
        var range = request.Headers.Range.ToString();
        var ifRange = request.Headers.IfRange.ToString();
        var rangeApplies = !isHead && !file.IgnoreRange && range.StartsWith("bytes=", StringComparison.Ordinal) && (ifRange.Length == 0 || ifRange == tag);
        if (rangeApplies)
        {
            from = long.Parse(range["bytes=".Length..].TrimEnd('-'));
            var claimedFrom = from + file.ContentRangeShift;
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {claimedFrom}-{content.Length - 1}/{content.Length}";
        }

        context.Response.ContentLength = file.Chunked && !isHead ? null : content.Length - from;
        if (isHead)
        {
            if (file.OmitLengthOnHead) context.Response.ContentLength = null;
            return;
        }

        var body = content.AsMemory((int)from);
        var getNumber = Interlocked.Increment(ref file.GetCount);
        if (getNumber <= file.FaultyGets && file.CutAfter is { } cut && cut < body.Length)
        {
            await context.Response.Body.WriteAsync(body[..cut]);
            await context.Response.Body.FlushAsync();
            if (file.StallOnCut) await Task.Delay(TimeSpan.FromSeconds(10), context.RequestAborted).ContinueWith(_ => { });
            context.Abort();
            return;
        }

        if (file.Chunked)
        {
            // Flushed piece by piece, so the body goes out chunked, without a Content-Length.
            for (var at = 0; at < body.Length; at += 64 * 1024)
            {
                await context.Response.Body.WriteAsync(body[at..Math.Min(body.Length, at + 64 * 1024)]);
                await context.Response.Body.FlushAsync();
            }

            return;
        }

        await context.Response.Body.WriteAsync(body);
    }

    public async ValueTask DisposeAsync()
    {
        if (app is null) return;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>A request as it arrived; <see cref="Name"/> is its path without the leading slash.</summary>
    public sealed record SeenRequest(string Method, string Name, string Range, string IfRange);

    /// <summary>One published file and how it misbehaves.</summary>
    public sealed class ServedFile(byte[] content)
    {
        private readonly Lock gate = new();
        private (byte[], string) current = (content, "\"v1\"");

        /// <summary>The GETs that reached the file so far.</summary>
        public int GetCount;

        public (byte[] Content, string ETag) Current
        {
            get
            {
                lock (gate) return current;
            }
        }

        /// <summary>The first <see cref="FaultyGets"/> GETs send this many body bytes and then drop the connection.</summary>
        public int? CutAfter { get; set; }

        public int FaultyGets { get; set; } = 1;

        /// <summary>Stall (send nothing more) after the cut instead of dropping at once.</summary>
        public bool StallOnCut { get; set; }

        public bool IgnoreRange { get; set; }

        /// <summary>Moves the start that Content-Range claims away from the requested start.</summary>
        public long ContentRangeShift { get; set; }

        public bool OmitLengthOnHead { get; set; }

        /// <summary>Answer no HEAD request (until the client gives up).</summary>
        public bool StallHead { get; set; }

        /// <summary>GETs answer without a Content-Length, in chunks.</summary>
        public bool Chunked { get; set; }

        /// <summary>Runs when a HEAD request arrives, before it is answered (to change the file between requests).</summary>
        public Action? BeforeHead { get; set; }

        /// <summary>Runs once a HEAD request has been answered from the current version.</summary>
        public Action? AfterHead { get; set; }

        /// <summary>Publishes a new version of the file with a new ETag.</summary>
        public void Change(byte[] newContent, string etag)
        {
            lock (gate) current = (newContent, etag);
        }
    }
}
