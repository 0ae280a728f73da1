/*
 * Runs a CdnServer over two temporary folders and requests files from it over HTTP. The published
 * folder is looked up before the fallback folder, so a file in both is served from the published
 * one. Version files must be checked again by clients, while archives may be cached for good and
 * fetched in part, which lets a download resume. Every test gets fresh folders and its own server.
 */
using System.Net;
using System.Net.Http.Headers;
using Tarnvale.DevServer.Cdn;

namespace Tarnvale.Shell.Tests.DevServer;

public sealed class CdnServerTests : IAsyncLifetime
{
    private readonly string published = Path.Combine(Path.GetTempPath(), "tv-cdn-" + Guid.NewGuid().ToString("N"));
    private readonly string fallback = Path.Combine(Path.GetTempPath(), "tv-cdn-fallback-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new();
    private CdnServer server = null!;
    private string url = "";

    /// <summary>
    /// One version file exists in both folders with different contents, to show which wins, and
    /// another only in the fallback. Byte i of the archive is i modulo 256, so a position in it can
    /// be recognised from its content.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(published, "patch", "android"));
        Directory.CreateDirectory(Path.Combine(fallback, "patch", "android"));
        File.WriteAllText(Path.Combine(published, "patch", "android", "appversion.json"), "{\"version\":\"1.0.2\"}");
        File.WriteAllText(Path.Combine(fallback, "patch", "android", "appversion.json"), "{\"version\":\"1.0.0\"}");
        File.WriteAllText(Path.Combine(fallback, "patch", "android", "serverversion.json"), "{\"version\":\"1.0.0\"}");
        File.WriteAllBytes(Path.Combine(published, "1.0.0-1.0.1.zip"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        server = new CdnServer(published, fallback);
        url = await server.StartAsync();
    }

    /// <summary>
    /// The server stops before its folders are deleted, so it holds no file open in them.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        http.Dispose();
        Directory.Delete(published, true);
        Directory.Delete(fallback, true);
    }

    [Fact]
    public async Task Published_files_hide_the_fallback_and_version_files_are_not_cached()
    {
        var app = await http.GetAsync(url + "patch/android/appversion.json");
        Assert.Equal("{\"version\":\"1.0.2\"}", await app.Content.ReadAsStringAsync());
        Assert.Equal("no-cache", app.Headers.CacheControl?.ToString());
        var server2 = await http.GetStringAsync(url + "patch/android/serverversion.json");
        Assert.Contains("1.0.0", server2);
        // A name found in neither folder is a 404.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(url + "patch/android/missing.json")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(url + "../" + Path.GetFileName(published) + "/1.0.0-1.0.1.zip")).StatusCode);
    }

    [Fact]
    public async Task Archives_answer_HEAD_and_ranges_and_are_immutable()
    {
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url + "1.0.0-1.0.1.zip"));
        // HEAD sends no body, so the length comes from the header alone.
        Assert.Equal(1000, head.Content.Headers.ContentLength);
        Assert.Contains("immutable", head.Headers.CacheControl?.ToString());

        var request = new HttpRequestMessage(HttpMethod.Get, url + "1.0.0-1.0.1.zip");
        // An open-ended range asks for everything from byte 900 on, which leaves 100 of the 1000
        // bytes.
        request.Headers.Range = new RangeHeaderValue(900, null);
        using var partial = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(900, partial.Content.Headers.ContentRange?.From);
        var bytes = await partial.Content.ReadAsByteArrayAsync();
        Assert.Equal(100, bytes.Length);
        // Byte 900 holds 900 - 3 * 256 = 132. The unchecked is required because the compiler
        // rejects a constant that does not fit in a byte.
        Assert.Equal(unchecked((byte)900), bytes[0]);
    }
}
