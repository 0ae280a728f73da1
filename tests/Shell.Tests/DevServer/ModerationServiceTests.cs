/*
 * Checks the text moderation endpoint that ModerationService adds to a CdnServer. The tests post
 * to /game/{kind}/response and read the JSON answer or the error text. A known kind with a form
 * body passes with code 0 and gets its kind and fields echoed; other requests are refused with a
 * hint on what to change.
 */
using System.Net;
using System.Text.Json;
using Tarnvale.DevServer.Cdn;
using Tarnvale.DevServer.Publisher;

namespace Tarnvale.Shell.Tests.DevServer;

public sealed class ModerationServiceTests : IAsyncLifetime
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tv-moderation-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new();
    private CdnServer server = null!;
    private string url = "";

    public async Task InitializeAsync()
    {
        server = new CdnServer(root);
        // Subscribed before StartAsync, because the routes have to be in place when the server
        // begins to answer.
        server.Configuring += ModerationService.Map;
        // The trailing slash is cut because the paths below begin with one.
        url = (await server.StartAsync()).TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        http.Dispose();
        // The tests never create the folder themselves, so it may not exist here.
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    /// <summary>
    /// The kind is part of the route and comes back exactly as sent, so the spelling sociaty is
    /// part of the contract.
    /// </summary>
    [Theory]
    [InlineData("chat")]
    [InlineData("sociaty")]
    public async Task A_posted_text_passes_and_comes_back_with_its_kind(string kind)
    {
        var answer = await http.PostAsync($"{url}/game/{kind}/response", new FormUrlEncodedContent([new("text", "hello guild"), new("uid", "7")]));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal(0, json.RootElement.GetProperty("code").GetInt32());
        Assert.Equal(kind, json.RootElement.GetProperty("kind").GetString());
        Assert.Equal("hello guild", json.RootElement.GetProperty("fields").GetProperty("text").GetString());
    }

    /// <summary>
    /// Each case breaks one thing only: an unknown kind with a proper form gives 404, and a known
    /// kind with a JSON body gives 400. A null form selects the JSON body.
    /// </summary>
    [Theory]
    [InlineData("/game/forum/response", "text=x", HttpStatusCode.NotFound, "use one of")]
    [InlineData("/game/chat/response", null, HttpStatusCode.BadRequest, "as a form")]
    public async Task Unknown_kinds_and_bodies_that_are_no_form_say_what_to_fix(string path, string? form, HttpStatusCode status, string hint)
    {
        HttpContent body = form is null ? new StringContent("{\"text\":\"x\"}", System.Text.Encoding.UTF8, "application/json") : new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        var answer = await http.PostAsync(url + path, body);

        Assert.Equal(status, answer.StatusCode);
        Assert.Contains(hint, await answer.Content.ReadAsStringAsync());
    }
}
