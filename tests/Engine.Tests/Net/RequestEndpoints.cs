/*
 * Maps small HTTP endpoints onto a test web server, each producing one situation a client must
 * handle: a charset, a byte order mark, an error status, a delay, a missing length, a broken
 * connection or an echo of what was sent. As a class fixture, xUnit awaits InitializeAsync before
 * the first test and DisposeAsync after the last. Url works only once the server has started.
 * Tests compare against the public lengths and Pattern instead of repeating the values.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnvale.Engine.Tests.Net;

/// <summary>The shared test server with the endpoints the request tests need, one per test class.</summary>
public sealed class RequestEndpoints : IAsyncLifetime
{
    public const int SizedLength = 123_456;
    public const int BigLength = 3 * 1024 * 1024;

    private TestWebServer? server;

    public string Url(string path) => server!.Url(path);

    public async Task InitializeAsync() => server = await TestWebServer.StartAsync(Map);

    private static void Map(WebApplication app)
    {
        app.MapGet("/text", () => Results.Text("hello from the server", "text/plain"));
        // In Latin-1 the é is the single byte 0xE9, which is not valid UTF-8 here, so the client
        // gets "café" only by following the named charset.
        app.MapGet("/latin1", () => Results.Bytes(Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1"));
        // The first three bytes are the UTF-8 byte order mark, which the client must drop from its
        // text.
        app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. "{\"url\":1}"u8.ToArray()], "application/json"));
        app.MapGet("/missing", () => Results.Text("no such thing", "text/plain", statusCode: 404));
        // The 20 seconds outlast the tests that use this endpoint. The token is cancelled when the
        // client disconnects, which ends the delay early.
        app.MapGet("/slow", async (CancellationToken token) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(20), token);
            return Results.Text("late");
        });
        app.MapGet("/headers", (HttpContext context) =>
        {
            context.Response.Headers["X-Reply"] = "reply value";
            context.Response.Headers.CacheControl = "no-cache";
            // Echoes what arrived. An absent header prints as nothing, so the text then ends in
            // "Accept-Encoding=".
            return Results.Text($"X-Test={context.Request.Headers["X-Test"]};Accept-Encoding={context.Request.Headers.AcceptEncoding}");
        });
        // Both methods announce the same length, but HEAD sends no body.
        app.MapMethods("/sized", ["GET", "HEAD"], (HttpContext context) =>
        {
            context.Response.ContentLength = SizedLength;
            context.Response.ContentType = "application/zip";
            return context.Request.Method == "HEAD" ? Task.CompletedTask : context.Response.Body.WriteAsync(new byte[SizedLength]).AsTask();
        });
        app.MapGet("/unsized", async (HttpContext context) =>
        {
            // Flushing before the end forces chunked transfer: the server sends no Content-Length.
            await context.Response.WriteAsync("part one ");
            await context.Response.Body.FlushAsync();
            await context.Response.WriteAsync("part two");
        });
        app.MapGet("/big", (HttpContext context) =>
        {
            context.Response.ContentLength = BigLength;
            return context.Response.Body.WriteAsync(Pattern(BigLength)).AsTask();
        });
        app.MapGet("/cut", async (HttpContext context) =>
        {
            // Promises 10,000 bytes but delivers 100 before the abort, so the client sees a valid
            // head and then a broken body.
            context.Response.ContentLength = 10_000;
            await context.Response.Body.WriteAsync(new byte[100]);
            await context.Response.Body.FlushAsync();

            // Give the client time to read the head; a reset that overtakes it would drop the status too.
            await Task.Delay(200);
            context.Abort();
        });
        app.MapPost("/form", async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync();
            // Prints the decoded fields, so the reply shows values as the server understood them
            // and not as they were encoded.
            return Results.Text($"{context.Request.ContentType}|{string.Join("&", form.Select(f => $"{f.Key}={f.Value}"))}");
        });
        app.MapPost("/raw", async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var headers = context.Request.Headers;
            // ContentLength is the byte count from the request header, next to the body as it was
            // read.
            return Results.Text($"{context.Request.ContentType}|{headers["X-Ulog-Date"]}|{headers.Authorization}|{context.Request.ContentLength}|{body}");
        });

    }

    public static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        // The values run 0, 31, 62 and so on, with index 9 giving 279 % 251 = 28, and repeat every
        // 251 bytes. That period does not divide common buffer sizes, so a misplaced or repeated
        // block shows up in a comparison. The product fits an int for lengths up to about 69
        // million.
        for (var i = 0; i < length; i++) bytes[i] = (byte)(i * 31 % 251);
        return bytes;
    }

    public async Task DisposeAsync()
    {
        // The server is still null if starting it failed.
        if (server is not null) await server.DisposeAsync();
    }
}
