using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnvale.Shell.Tests.HotUpdate;

/// <summary>
/// A real HTTP server on 127.0.0.1 whose files can misbehave the way real servers and networks do:
/// drop the connection mid-body, stall, ignore ranges, answer with a wrong range, change between requests.
/// </summary>
public sealed class TestCdn : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, CdnFile> files = new();

    private TestCdn(WebApplication app) => this.app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Every request seen, in order.</summary>
    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    public static async Task<TestCdn> StartAsync()
    {
        TestCdn? cdn = null;
        var (app, baseUrl) = await LoopbackWebServer.StartAsync(app => app.Run(context => cdn!.HandleAsync(context)));
        cdn = new TestCdn(app) { BaseUrl = baseUrl };
        return cdn;
    }

    public string Url(string name) => $"{BaseUrl}/{name}";

    public CdnFile Add(string name, byte[] content)
    {
        var file = new CdnFile(content);
        files[name] = file;
        return file;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var name = context.Request.Path.Value!.TrimStart('/');
        var request = context.Request;
        Requests.Enqueue(new SeenRequest(request.Method, name, request.Headers.Range.ToString(), request.Headers.IfRange.ToString()));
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
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public sealed record SeenRequest(string Method, string Name, string Range, string IfRange);

    /// <summary>One served file and how it misbehaves.</summary>
    public sealed class CdnFile(byte[] content)
    {
        private (byte[], string) current = (content, "\"v1\"");
        public int GetCount;

        public (byte[] Content, string ETag) Current
        {
            get
            {
                lock (this) return current;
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
            lock (this) current = (newContent, etag);
        }
    }
}
