using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Text;

/// <summary>
/// The built-in font table "FontAssets": a JSON resource listing, per language, the resource paths of
/// its fonts by platform index:
/// <code>{ "fonts": [ { "languageName": "us", "fontArray": [ "fonts/Latin", "fonts/Latin" ] } ] }</code>
/// A font path that does not load leaves that entry empty.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class FontAsset
{
    /// <summary>The resource name of the table.</summary>
    public const string ResourceName = "FontAssets";

    public List<FontInfo> fonts = [];

    /// <summary>Loads the table from the built-in resources; null when there is none.</summary>
    public static FontAsset? Load()
    {
        var resources = EngineHost.Current.Assets.Resources;
        if (resources.Load<Tarnvale.Engine.Assets.TextAsset>(ResourceName) is not { } text)
        {
            Log.Info(LogArea.UI, $"no font table \"{ResourceName}\" among the built-in resources: texts keep their own fonts in every language");
            return null;
        }

        try
        {
            return Parse(text.Text, path => resources.Load<Font>(path));
        }
        catch (JsonException exception)
        {
            Log.Error(LogArea.UI, $"the font table \"{ResourceName}\" is not valid: {exception.Message}; fix the resource, texts keep their fonts meanwhile");
            return null;
        }
    }

    /// <summary>Reads the table's JSON, loading each font path through <paramref name="loadFont"/>.</summary>
    public static FontAsset Parse(string json, Func<string, Font?> loadFont)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var asset = new FontAsset();
        if (!document.RootElement.TryGetProperty("fonts", out var rows) || rows.ValueKind != JsonValueKind.Array) return asset;
        foreach (var row in rows.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Object) continue;
            var info = new FontInfo
            {
                languageName = row.TryGetProperty("languageName", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString()! : "",
            };
            if (row.TryGetProperty("fontArray", out var array) && array.ValueKind == JsonValueKind.Array)
            {
                info.fontArray = array.EnumerateArray()
                    .Select(f => f.ValueKind == JsonValueKind.String && f.GetString() is { Length: > 0 } path ? loadFont(path) : null)
                    .ToArray();
            }

            asset.fonts.Add(info);
        }

        return asset;
    }
}
