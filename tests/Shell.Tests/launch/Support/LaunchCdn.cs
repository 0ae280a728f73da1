using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnvale.DevServer.Cdn;

namespace Tarnvale.Shell.Tests.launch.Support;

/// <summary>One request the CDN saw: its path and query, and the cache headers it carried.</summary>
public sealed record SeenRequest(string Method, string PathAndQuery, string CacheControl, string Pragma, string Body);

/// <summary>
/// The dev server's static CDN on 127.0.0.1, over a temporary folder, that records every request
/// and can be told to answer every request with 503 for a while, as a broken origin does.
/// A few extra routes stand for the publisher's services the probes talk to.
/// </summary>
public sealed class LaunchCdn : IDisposable
{
    private readonly CdnServer server;
    private readonly ConcurrentDictionary<string, int> failuresLeft = new(StringComparer.Ordinal);

    public LaunchCdn()
    {
        Root = Path.Combine(Path.GetTempPath(), "tv-cdn-" + Guid.NewGuid().ToString("N"));
        server = new CdnServer(Root);
        server.Configuring += app => app.Use(HandleAsync);
        BaseUrl = server.StartAsync().GetAwaiter().GetResult().TrimEnd('/');
    }

    /// <summary>The base URL without a trailing "/", e.g. "http://127.0.0.1:41234".</summary>
    public string BaseUrl { get; }

    public string Root { get; }

    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    /// <summary>Requests for a version description of the Android platform, in order.</summary>
    public IEnumerable<SeenRequest> VersionRequests(string fileName) => Requests.Where(r => r.PathAndQuery.EndsWith("/" + fileName, StringComparison.Ordinal));

    /// <summary>Answers the next <paramref name="count"/> requests for files named <paramref name="fileName"/> with 503.</summary>
    public void Fail(string fileName, int count) => failuresLeft[fileName] = count;

    /// <summary>Answers every request for files named <paramref name="fileName"/> with 503 from now on.</summary>
    public void FailAlways(string fileName) => Fail(fileName, int.MaxValue);

    public void Write(string relativePath, string text)
    {
        var file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void WriteBytes(string relativePath, byte[] content)
    {
        var file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
    }

    public void PublishAppVersion(string version, string forceUpdate = "0", string underReview = "0.0.0", string url = "https://store.example.invalid/tarnvale") =>
        Write("patch/android/appversion.json", $$"""{ "url": "{{url}}", "version": "{{version}}", "forceupdate": "{{forceUpdate}}", "underreview_version": "{{underReview}}" }""");

    public void PublishServerVersion(string version, string forceEqual = "0") =>
        Write("patch/android/serverversion.json", $$"""{ "version": "{{version}}", "force_equal": "{{forceEqual}}" }""");

    private async Task HandleAsync(HttpContext context, Func<Task> next)
    {
        var request = context.Request;
        var body = "";
        if (request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0)
        {
            using var reader = new StreamReader(request.Body);
            body = await reader.ReadToEndAsync();
        }

        Requests.Enqueue(new SeenRequest(request.Method, request.Path + request.QueryString, request.Headers.CacheControl.ToString(), request.Headers.Pragma.ToString(), body));
        var path = request.Path.Value ?? "";
        var fileName = path[(path.LastIndexOf('/') + 1)..];
        if (failuresLeft.TryGetValue(fileName, out var left) && left > 0)
        {
            failuresLeft[fileName] = left - 1;
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }

        if (path == "/probe/chunked")
        {
            // Written in two flushes, so the body goes out chunked and without a Content-Length.
            await context.Response.WriteAsync("first part ");
            await context.Response.Body.FlushAsync();
            await context.Response.WriteAsync("second part");
            return;
        }

        if (path.StartsWith("/game/", StringComparison.Ordinal))
        {
            await context.Response.WriteAsync("checked " + path + " " + body);
            return;
        }

        if (path == "/notice")
        {
            await context.Response.WriteAsync("maintenance at noon");
            return;
        }

        await next();
    }

    public void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
