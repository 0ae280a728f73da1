/*
 * Builds the telemetry page as one HTML string from a list of events, with no state kept between
 * calls. Render writes a table row per event and splits the event's parameters with IsSnapshot:
 * the event's own go straight into the cell, while the device and user ones go into a collapsed
 * block. AppendParameters writes both groups.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Tarnvale.DevServer.Telemetry;

/// <summary>The /telemetry page: the latest events, newest first, each with its parameters.</summary>
public static class TelemetryPage
{
    /// <summary>Parameters every log event repeats; folded away so the record's own members stand out.</summary>
    private static readonly string[] SnapshotPrefixes = ["event_value.device_info.", "event_value.user_info."];

    public static string Render(IReadOnlyList<CollectedEvent> events)
    {
        // Event text comes from request bodies, so names, keys, values and notes must pass through
        // this encoder before they are appended; otherwise markup in an event would become part of
        // the page.
        var html = HtmlEncoder.Default;
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Telemetry</title>")
            .Append("<meta http-equiv=\"refresh\" content=\"5\">")
            .Append("<style>body{font-family:sans-serif;margin:1em}table{border-collapse:collapse;width:100%}td,th{border:1px solid #ccc;padding:4px;vertical-align:top;text-align:left}")
            .Append(".params td{border:none;padding:1px 6px}.key{color:#555}.note{color:#a60}</style></head><body>")
            .Append("<h1>Telemetry</h1><p>")
            .Append(events.Count.ToString(CultureInfo.InvariantCulture))
            .Append(" latest events, newest first. The page refreshes every 5 seconds.</p>")
            .Append("<table><tr><th>#</th><th>Received (UTC)</th><th>Source</th><th>Event</th><th>Parameters</th><th>Note</th></tr>");
        // Walks backwards because the list is expected oldest first; with three events the rows
        // come from indexes 2, 1, 0. An empty list leaves just the header row.
        for (var i = events.Count - 1; i >= 0; i--)
        {
            // ReceivedAt is printed as stored, without conversion, so the UTC column heading holds
            // only if the event carries UTC time.
            var item = events[i];
            page.Append("<tr><td>").Append(item.Sequence.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td>").Append(html.Encode(item.ReceivedAt.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)))
                .Append("</td><td>").Append(html.Encode(item.Source))
                .Append("</td><td><b>").Append(html.Encode(item.Name)).Append("</b></td><td>");
            AppendParameters(page, html, item.Parameters.Where(p => !IsSnapshot(p.Key)));
            // Made into a list because it is both counted and written; the count keeps an empty
            // "device and user" block off events that have no such parameters.
            var snapshot = item.Parameters.Where(p => IsSnapshot(p.Key)).ToList();
            if (snapshot.Count > 0)
            {
                page.Append("<details><summary>device and user</summary>");
                AppendParameters(page, html, snapshot);
                page.Append("</details>");
            }

            page.Append("</td><td class=\"note\">").Append(html.Encode(item.Note)).Append("</td></tr>");
        }

        return page.Append("</table></body></html>").ToString();
    }

    /// <summary>
    /// Relies on flattened keys joining nested names with dots. The prefixes end in a dot, so
    /// "event_value.device_info.os" is folded but "event_value.device_information" is not.
    /// </summary>
    private static bool IsSnapshot(string key) => SnapshotPrefixes.Any(prefix => key.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Writes a nested table inside the current cell, in the order given; with no parameters the
    /// table is simply empty.
    /// </summary>
    private static void AppendParameters(StringBuilder page, HtmlEncoder html, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        page.Append("<table class=\"params\">");
        foreach (var (key, value) in parameters)
            page.Append("<tr><td class=\"key\">").Append(html.Encode(key)).Append("</td><td>").Append(html.Encode(value)).Append("</td></tr>");
        page.Append("</table>");
    }
}
