using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnvale.DevServer.Publisher;

/// <summary>
/// The publisher's moderation service on the local server: a form POST to "/game/{kind}/response"
/// (kind "chat", "mail", "sociaty" or "role") answers {"code", "msg", "kind", "fields"} with the
/// posted fields as they came, so every text passes and the scripts see what they sent.
/// </summary>
public static class ModerationService
{
    /// <summary>The path kinds the game posts to.</summary>
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal) { "chat", "mail", "sociaty", "role" };

    /// <summary>Adds the route to <paramref name="app"/>.</summary>
    public static void Map(WebApplication app) => app.MapPost("/game/{kind}/response", (string kind, HttpRequest request) => Answer(kind, request));

    private static async Task<IResult> Answer(string kind, HttpRequest request)
    {
        if (!Kinds.Contains(kind))
            return Results.Json(new ModerationAnswer(404, $"no content check of kind '{kind}': use one of {string.Join(", ", Kinds)}", kind, new Dictionary<string, string>()), statusCode: 404);
        if (!request.HasFormContentType)
            return Results.Json(new ModerationAnswer(400, "send the text as a form: Content-Type application/x-www-form-urlencoded", kind, new Dictionary<string, string>()), statusCode: 400);
        var form = await request.ReadFormAsync().ConfigureAwait(false);
        var fields = form.ToDictionary(field => field.Key, field => field.Value.ToString(), StringComparer.Ordinal);
        return Results.Json(new ModerationAnswer(0, "ok", kind, fields));
    }
}

/// <summary>The moderation service's answer (written in camel case): code 0 when the text passes.</summary>
public sealed record ModerationAnswer(int Code, string Msg, string Kind, IReadOnlyDictionary<string, string> Fields);
