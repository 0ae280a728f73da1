using System.Text.Json;

namespace Tarnvale.DevServer.Publisher;

/// <summary>
/// The answers of the local download-URL service by uid, with "*" for every other uid, so each
/// branch of the forced-update hand-over can be tried by signing in with a chosen uid.
/// </summary>
public sealed class DownloadUrlTable
{
    /// <summary>The key of the answer for uids the table does not list.</summary>
    public const string AnyUid = "*";

    private readonly Dictionary<string, DownloadUrlEntry> entries;

    public DownloadUrlTable(IReadOnlyDictionary<string, DownloadUrlEntry> entries)
    {
        this.entries = new Dictionary<string, DownloadUrlEntry>(entries, StringComparer.Ordinal);
    }

    /// <summary>
    /// Every uid gets the store page of the local server; "no_update" is told there is nothing to
    /// download (code 1), "no_url" gets code 0 without a URL.
    /// </summary>
    public static DownloadUrlTable Default { get; } = new(new Dictionary<string, DownloadUrlEntry>
    {
        [AnyUid] = new(0, "a new version is available", "/store/tarnvale", "Tarnvale has a new version: please update to keep playing."),
        ["no_update"] = new(1, "no package for this account", "", ""),
        ["no_url"] = new(0, "the package is not published yet", "", "Please try again later."),
    });

    public IReadOnlyDictionary<string, DownloadUrlEntry> Entries => entries;

    /// <summary>The answer for <paramref name="uid"/>: its own entry, else the "*" entry, else null.</summary>
    public DownloadUrlEntry? Find(string uid) =>
        entries.TryGetValue(uid, out var entry) ? entry : entries.GetValueOrDefault(AnyUid);

    /// <summary>Reads a table: a JSON object of uid to {"code", "msg", "url", "content"}.</summary>
    /// <exception cref="FormatException">The file is not such an object; the message says which entry is wrong.</exception>
    public static DownloadUrlTable Parse(string json)
    {
        Dictionary<string, DownloadUrlEntry?>? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<Dictionary<string, DownloadUrlEntry?>>(json, new JsonSerializerOptions { RespectNullableAnnotations = true, RespectRequiredConstructorParameters = true });
        }
        catch (JsonException exception)
        {
            throw new FormatException($"download-URL table: {exception.Message}", exception);
        }

        if (parsed is null) throw new FormatException("download-URL table: expected a JSON object of uid to answer");
        var entries = new Dictionary<string, DownloadUrlEntry>(StringComparer.Ordinal);
        foreach (var (uid, entry) in parsed)
        {
            entries[uid] = entry ?? throw new FormatException($"download-URL table: the answer for '{uid}' is null");
        }

        return new DownloadUrlTable(entries);
    }
}
