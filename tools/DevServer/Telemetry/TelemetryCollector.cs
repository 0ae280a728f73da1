/*
 * Receives telemetry posted to a local dev server, records what it can parse, and shows it back as
 * an HTML page or a JSON list. A POST handler reads the body through ReadBodyAsync, parses it with
 * ParseObject, turns its members into key/value strings, adds one event to Events and answers with
 * code 0. Events is the state that links the POST handlers to ShowPage and ListEvents, which read
 * it through a snapshot. A body that is too large, not UTF-8 or not the expected JSON gets an
 * error reply and is not recorded, whereas a log event with a bad signature is recorded before it
 * is refused.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tarnvale.DevServer.Telemetry;

/// <summary>
/// The dev server's stand-in for the publisher's log service and the attribution and crash services:
/// it takes their requests on the CDN's port, keeps the latest events and shows them at
/// <see cref="PagePath"/> (JSON at <see cref="EventsPath"/>).
/// </summary>
public sealed class TelemetryCollector
{
    public const string LogServicePath = "/external/push_log_add_ip";
    public const string AttributionPath = "/telemetry/attribution";
    public const string CrashPath = "/telemetry/crash";
    public const string UpdateReportPath = "/telemetry/update";
    public const string PagePath = "/telemetry";
    public const string EventsPath = "/telemetry/events";

    /// <summary>Requests above this size are refused; real events are a few kilobytes.</summary>
    public const int MaximumBodyBytes = 1024 * 1024;

    public TelemetryCollector(int capacity = 500) => Events = new CollectedEvents(capacity);

    public CollectedEvents Events { get; }

    /// <summary>
    /// The log service's signing string. When set, every event's "Authorization" is checked against
    /// it and a wrong one is refused with 401, as the real service does; when empty, it is only noted.
    /// </summary>
    public string SigningString { get; set; } = "";

    /// <summary>Adds the collector's routes to the app (use it from <c>CdnServer.Configuring</c>).</summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        // The handlers take an HttpContext and return a plain Task, so they are mapped as raw
        // request delegates: nothing binds parameters or writes a result for them, and each path
        // through a handler has to produce its own response.
        routes.MapPost(LogServicePath, ReceiveLogEvent);
        routes.MapPost(AttributionPath, ReceiveAttribution);
        routes.MapPost(CrashPath, ReceiveCrash);
        routes.MapPost(UpdateReportPath, ReceiveUpdateReport);
        routes.MapGet(PagePath, ShowPage);
        routes.MapGet(EventsPath, ListEvents);
    }

    private async Task ReceiveLogEvent(HttpContext context)
    {
        var body = await ReadBodyAsync(context);
        // Null means ReadBodyAsync has already sent the refusal, so writing anything more here
        // would corrupt that reply. The other POST handlers rely on the same rule.
        if (body is null) return;
        if (!body.StartsWith("data=", StringComparison.Ordinal))
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "the body must be \"data=\" followed by the event's JSON");
            return;
        }

        // The JSON follows "data=" as it stands: form-decoding it would turn '+' into spaces.
        if (ParseObject(body["data=".Length..]) is not { } record)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "the text after \"data=\" is not a JSON object");
            return;
        }

        // The record's elements are readable only until it is disposed, so the name and the
        // parameters are extracted inside this block.
        using (record)
        {
            var (accepted, note) = CheckSignature(context.Request);
            // The kind is tested first because GetString throws on a number, object or array; such
            // an event is still kept, under the placeholder name.
            var name = record.RootElement.TryGetProperty("event_name", out var eventName) && eventName.ValueKind == JsonValueKind.String ? eventName.GetString()! : "(no event_name)";
            // Adding comes before the signature verdict is acted on, so a refused event still
            // appears on the page with the note that says why.
            Events.Add("log", name, JsonFlattener.Flatten(record.RootElement), note);
            if (!accepted)
            {
                await Refuse(context, StatusCodes.Status401Unauthorized, note);
                return;
            }
        }

        await Results.Json(new { code = 0, msg = "ok" }).ExecuteAsync(context);
    }

    private async Task ReceiveAttribution(HttpContext context)
    {
        var body = await ReadBodyAsync(context);
        if (body is null) return;
        if (ParseObject(body) is not { } document)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "an attribution event must be a JSON object");
            return;
        }

        using (document)
        {
            var root = document.RootElement;
            var service = StringMember(root, "service") ?? "attribution";
            var name = StringMember(root, "event") ?? "(no event)";
            // A missing "values", or one that is not an object, gives an empty parameter list
            // instead of a refusal.
            var parameters = root.TryGetProperty("values", out var values) && values.ValueKind == JsonValueKind.Object
                ? JsonFlattener.Flatten(values)
                : [];
            // An absent, empty or non-string install_id leaves the note empty; "a1" gives "install
            // a1".
            Events.Add(service, name, parameters, StringMember(root, "install_id") is { Length: > 0 } id ? "install " + id : "");
        }

        await Results.Json(new { code = 0 }).ExecuteAsync(context);
    }

    private async Task ReceiveCrash(HttpContext context)
    {
        var body = await ReadBodyAsync(context);
        if (body is null) return;
        if (ParseObject(body) is not { } document)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "a crash report must be a JSON object");
            return;
        }

        using (document)
        {
            var root = document.RootElement;
            var parameters = new List<KeyValuePair<string, string>>();
            foreach (var member in root.EnumerateObject())
            {
                // Only the top level is walked. An array is reduced to its length, so a stack of
                // 12 entries shows as "12 lines"; a nested object, number, boolean or null keeps
                // its raw JSON text.
                parameters.Add(new(member.Name, member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Array => $"{member.Value.GetArrayLength()} lines",
                    _ => member.Value.GetRawText(),
                }));
            }

            Events.Add("crash", StringMember(root, "exception") ?? "(no exception)", parameters, StringMember(root, "id") ?? "");
        }

        await Results.Json(new { code = 0 }).ExecuteAsync(context);
    }

    // The runtime's own report of what its update and boot guard did (quarantines, rollbacks).
    private async Task ReceiveUpdateReport(HttpContext context)
    {
        var body = await ReadBodyAsync(context);
        if (body is null) return;
        if (ParseObject(body) is not { } document)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "an update report must be a JSON object");
            return;
        }

        using (document)
        {
            var root = document.RootElement;
            // The whole root is flattened, so "event" and "version" appear among the parameters as
            // well as in the name and the note.
            Events.Add("update", StringMember(root, "event") ?? "(no event)", JsonFlattener.Flatten(root), StringMember(root, "version") ?? "");
        }

        await Results.Json(new { code = 0 }).ExecuteAsync(context);
    }

    private Task ShowPage(HttpContext context)
    {
        context.Response.ContentType = "text/html; charset=utf-8";
        // Without no-store a browser could show a cached copy when the page reloads itself, hiding
        // new events.
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(TelemetryPage.Render(Events.Snapshot()));
    }

    private Task ListEvents(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        // The property names here are the JSON keys that clients read, so renaming one changes the
        // output. Parameters go out as an array of key/value pairs, which keeps their order and
        // any repeated key; an object would not suit duplicates.
        var list = Events.Snapshot().Select(e => new
        {
            sequence = e.Sequence,
            received_at = e.ReceivedAt,
            source = e.Source,
            name = e.Name,
            note = e.Note,
            parameters = e.Parameters.Select(p => new { key = p.Key, value = p.Value }),
        });
        return Results.Json(list).ExecuteAsync(context);
    }

    /// <summary>
    /// Returns whether the event may be accepted and the note to store with it. With no signing
    /// string the result is always accepted, and the note tells only whether the headers were
    /// present; with one, both headers must be there and the digest must match.
    /// </summary>
    private (bool Accepted, string Note) CheckSignature(HttpRequest request)
    {
        var date = request.Headers["X-Ulog-Date"].ToString();
        var authorization = request.Headers.Authorization.ToString();
        if (date.Length == 0 || authorization.Length == 0) return (SigningString.Length == 0, "unsigned: X-Ulog-Date or Authorization is missing");
        if (SigningString.Length == 0) return (true, "signature not checked (no signing string configured)");
        // The expected value is 32 lowercase hex digits, the MD5 of the signing string directly
        // followed by the date header's text. The comparison is exact, so uppercase hex or a
        // scheme word before the digest is refused.
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(SigningString + date)));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(authorization))
            ? (true, "signature ok")
            : (false, "refused: the Authorization digest does not match the signing string and X-Ulog-Date");
    }

    /// <summary>
    /// Reads the body as strict UTF-8 text, or sends the refusal itself and returns null. An empty
    /// body returns an empty string, which the callers then reject as malformed.
    /// </summary>
    private static async Task<string?> ReadBodyAsync(HttpContext context)
    {
        // ContentLength is null for a chunked request, and the comparison is then false, so the
        // loop below has to count the bytes as well.
        if (context.Request.ContentLength > MaximumBodyBytes)
        {
            await Refuse(context, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {MaximumBodyBytes} bytes");
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Checked before the chunk is stored, so the buffer never holds more than the limit:
            // exactly 1,048,576 bytes pass, one more is refused.
            if (buffer.Length + read > MaximumBodyBytes)
            {
                await Refuse(context, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {MaximumBodyBytes} bytes");
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        try
        {
            // GetBuffer exposes the stream's array without copying it, and that array can be
            // longer than the data, hence the explicit length. The throwing decoder matters too:
            // the default one would silently put replacement characters in place of bad bytes.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "the body is not UTF-8 text");
            return null;
        }
    }

    /// <summary>
    /// Gives null both for malformed text and for valid JSON of another kind, such as [1] or 42. A
    /// returned document belongs to the caller, who must dispose it; one of the wrong kind is
    /// disposed here.
    /// </summary>
    private static JsonDocument? ParseObject(string text)
    {
        try
        {
            var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Object) return document;
            document.Dispose();
        }
        catch (JsonException)
        {
        }

        return null;
    }

    /// <summary>
    /// The element must be an object, which ParseObject guarantees for the roots passed in, as
    /// TryGetProperty throws on other kinds. A member that is present but not a string counts as
    /// missing, so callers fall back to their defaults.
    /// </summary>
    private static string? StringMember(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Repeats the HTTP status as "code" in the body, where success replies carry 0. It does not
    /// stop the handler, so callers must return after awaiting it.
    /// </summary>
    private static Task Refuse(HttpContext context, int status, string error)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new { code = status, error });
    }
}
