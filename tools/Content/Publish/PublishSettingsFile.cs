using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnvale.Content.Publish;

/// <summary>
/// "versions/publish.json" of a content folder: the publish options its version chain is published
/// with, so that <c>content publish --content DIR</c> needs nothing else. Paths are relative to the file.
/// </summary>
public sealed record PublishSettingsFile(string AppVersion, string? Platform, string? StoreUrl, string? Key)
{
    /// <summary>Reads the file, or null when it does not exist.</summary>
    public static PublishSettingsFile? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var settings = JsonSerializer.Deserialize(File.ReadAllText(path), PublishSettingsJson.Default.PublishSettingsFile)
                ?? throw new PublishException($"'{path}' is empty.");
            if (string.IsNullOrWhiteSpace(settings.AppVersion)) throw new PublishException($"'{path}' needs \"appVersion\", the app version the chain is published for.");
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            return settings with { Key = settings.Key is null ? null : Path.GetFullPath(Path.Combine(folder, settings.Key)) };
        }
        catch (JsonException exception)
        {
            throw new PublishException($"'{path}' is not valid JSON: {exception.Message}");
        }
    }
}

// Generated, so the natively compiled CLI reads the file without reflection.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(PublishSettingsFile))]
internal sealed partial class PublishSettingsJson : JsonSerializerContext;
