using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnvale.DevServer.Publisher;

/// <summary>
/// The publisher's download-URL service on the local server: a form POST of "uid=…" to
/// "/update/download/url" answers {"code", "msg", "url", "content"} from a <see cref="DownloadUrlTable"/>.
/// </summary>
public static class DownloadUrlService
{
    public const string Route = "/update/download/url";

    /// <summary>Adds the route to <paramref name="app"/>.</summary>
    public static void Map(WebApplication app, DownloadUrlTable table) =>
        app.MapPost(Route, (HttpRequest request) => Answer(request, table));

    private static async Task<IResult> Answer(HttpRequest request, DownloadUrlTable table)
    {
        if (!request.HasFormContentType)
            return Results.Json(new DownloadUrlEntry(400, "send the uid as a form: Content-Type application/x-www-form-urlencoded, body uid=…", "", ""), statusCode: 400);
        var form = await request.ReadFormAsync().ConfigureAwait(false);
        var uid = form["uid"].ToString();
        if (uid.Length == 0) return Results.Json(new DownloadUrlEntry(400, "the form has no uid", "", ""), statusCode: 400);
        var entry = table.Find(uid);
        if (entry is null) return Results.Json(new DownloadUrlEntry(404, "no download for this uid", "", ""), statusCode: 404);
        var url = entry.Url.StartsWith('/') ? $"{request.Scheme}://{request.Host}{entry.Url}" : entry.Url;
        return Results.Json(entry with { Url = url });
    }
}
