/*
 * Covers the login that finds an upgrade pending: the uid is posted to the publisher, and the
 * store address it answers with goes to the scripts as a forced update. InitializeAsync starts a
 * local server with the real route and several variants under path prefixes. World points the
 * PublisherUrl setting at one of them and marks the upgrade as pending; LogIn then delivers the
 * activity's answer. As the request runs in the background, tests run the host until a script call
 * or a log line shows up.
 */
using System.Net;
using System.Text;
using LuaFramework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnvale.DevServer.Cdn;
using Tarnvale.DevServer.Publisher;
using Varavur;

namespace Tarnvale.Shell.Tests.sdk;

/// <summary>The upgrade-pending login against the dev server's download-URL route on 127.0.0.1.</summary>
public sealed class DownloadUrlTests : IAsyncLifetime
{
    private readonly string cdnRoot = Path.Combine(Path.GetTempPath(), "tv-publisher-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by request handlers on server threads and read by the test, so both sides take the
    /// lock.
    /// </summary>
    private readonly List<(string ContentType, string Body)> captured = [];
    private CdnServer server = null!;
    private string baseUrl = "";
    /// <summary>
    /// Set by World and left null in tests that talk to the server or the table alone, hence the
    /// null check on disposal.
    /// </summary>
    private SdkWorld? world;

    public async Task InitializeAsync()
    {
        server = new CdnServer(cdnRoot);
        // Routes are added through this event, so the handler has to be attached before
        // StartAsync, and the address is known only after it.
        server.Configuring += app =>
        {
            DownloadUrlService.Map(app, DownloadUrlTable.Default);
            // Keeps the raw body and not the parsed form, so the test can see how the uid was
            // escaped.
            app.MapPost("/capture" + DownloadUrlService.Route, async (HttpRequest request) =>
            {
                using var reader = new StreamReader(request.Body, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                lock (captured) captured.Add((request.ContentType ?? "", body));
                return Results.Text("""{"code":0,"msg":"ok","url":"https://store.test/app","content":"update"}""", "application/json");
            });
            // The three routes below fail in different ways: a successful answer that is not JSON,
            // JSON lacking some members, and an error status.
            app.MapPost("/garbage" + DownloadUrlService.Route, () => Results.Text("<html>busy</html>", "text/html"));
            app.MapPost("/partial" + DownloadUrlService.Route, () => Results.Text("""{"code":0,"url":"https://store.test/app"}""", "application/json"));
            app.MapPost("/down" + DownloadUrlService.Route, () => Results.StatusCode(503));
        };
        // Trimmed so that paths beginning with a slash can be appended without doubling it.
        baseUrl = (await server.StartAsync()).TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        world?.Dispose();
        await server.DisposeAsync();
        if (Directory.Exists(cdnRoot)) Directory.Delete(cdnRoot, recursive: true);
    }

    private SdkWorld World(string publisherPath = "")
    {
        world = new SdkWorld(new() { ["PublisherUrl"] = baseUrl + publisherPath + "/" });
        // The value 2 marks the upgrade as pending and comes back as the last part of the script
        // call. It has to be set before the login answer arrives.
        world.Launch.needUpgradePackage = 2;
        world.StartLoader();
        return world;
    }

    /// <summary>
    /// In this raw string only doubled braces insert a value, so the single ones stay JSON. The uid
    /// goes in unescaped and must not hold quotes or backslashes.
    /// </summary>
    private static void LogIn(SdkWorld w, string uid) => w.Answer(ActivityMessages.SDKLoginInCallBack, $$"""{"zelUid":"{{uid}}"}""");

    [Theory]
    [InlineData("ann_01", "uid=ann_01")]
    [InlineData("a&admin=1", "uid=a%26admin%3D1")]
    public void A_pending_upgrade_posts_the_uid_as_a_form_and_never_calls_the_login_callback(string uid, string body)
    {
        var w = World("/capture");
        LogIn(w, uid);

        Assert.True(w.Host.RunUntil(() => w.ZelSdkCalls.Count > 0, 10));
        // Exactly one request is expected. Sent unescaped, "a&admin=1" would read as two fields,
        // uid and admin; escaped, it stays one value.
        lock (captured) Assert.Equal([("application/x-www-form-urlencoded", body)], captured);
        Assert.Equal(["checkForceUpdate|https://store.test/app|update|2"], w.ZelSdkCalls);
        // The uid is stored even though the login callback is held back.
        Assert.Equal(uid, w.Engine.Settings.GetString(SdkLoader.ZelUidKey));
        Assert.Single(w.Log.Containing("ZelSdk Get Force Update Msg:ok"));
    }

    [Fact]
    public void The_dev_table_hands_its_store_page_to_the_forced_update()
    {
        var w = World();
        LogIn(w, "someone");

        Assert.True(w.Host.RunUntil(() => w.ZelSdkCalls.Count > 0, 10));
        var call = Assert.Single(w.ZelSdkCalls).Split('|');
        // "someone" has no entry of its own in the table, so the "*" entry answers, and its store
        // page appears under this server's own address.
        Assert.Equal(["checkForceUpdate", baseUrl + "/store/tarnvale", DownloadUrlTable.Default.Find("*")!.Content, "2"], call);
    }

    [Theory]
    [InlineData("", "no_update", "ZelSdk Get Force Update Msg:no package for this account")]
    [InlineData("", "no_url", "ZelSdk Get Force Update Msg:the package is not published yet")]
    [InlineData("/garbage", "ann", "ZelSdk download-URL answer is not usable")]
    [InlineData("/partial", "ann", "ZelSdk download-URL answer is not usable")]
    [InlineData("/down", "ann", "ZelSdk download-URL request failed")]
    public void Answers_without_code_0_and_a_url_call_no_script(string publisherPath, string uid, string logged)
    {
        var w = World(publisherPath);
        LogIn(w, uid);

        // Something that never happens cannot be waited for, so the test waits for the log line
        // and then gives a late script call two more frames to appear.
        Assert.True(w.Host.RunUntil(() => w.Log.Containing(logged).Any(), 10));
        w.Host.RunFrames(2);
        Assert.Empty(w.ZelSdkCalls);
    }

    [Fact]
    public async Task The_route_refuses_requests_it_cannot_answer()
    {
        using var http = new HttpClient();
        // The body looks like a form but its content type says otherwise, so it is refused; the
        // second request is a proper form without a uid.
        var noForm = await http.PostAsync(baseUrl + DownloadUrlService.Route, new StringContent("uid=ann", Encoding.UTF8, "text/plain"));
        var noUid = await http.PostAsync(baseUrl + DownloadUrlService.Route, new FormUrlEncodedContent([new("name", "ann")]));
        var get = await http.GetAsync(baseUrl + DownloadUrlService.Route);

        Assert.Equal(HttpStatusCode.BadRequest, noForm.StatusCode);
        Assert.Contains("application/x-www-form-urlencoded", await noForm.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.BadRequest, noUid.StatusCode);
        Assert.NotEqual(HttpStatusCode.OK, get.StatusCode);
    }

    [Theory]
    [InlineData("""{"a":{"code":1,"msg":"m","url":"","content":""}}""", null)]
    [InlineData("[]", "download-URL table")]
    [InlineData("""{"a":null}""", "'a'")]
    [InlineData("""{"a":{"code":"x"}}""", "download-URL table")]
    public void Tables_are_read_or_refused_with_a_reason(string json, string? problem)
    {
        if (problem is null)
        {
            Assert.Equal(1, DownloadUrlTable.Parse(json).Find("a")!.Code);
            // This table has no "*" entry, so an unknown uid finds nothing.
            Assert.Null(DownloadUrlTable.Parse(json).Find("b"));
            return;
        }

        // Wrong shapes and wrong member types raise the same exception; the message has to name
        // the table or the entry at fault.
        Assert.Contains(problem, Assert.Throws<FormatException>(() => DownloadUrlTable.Parse(json)).Message);
    }
}
