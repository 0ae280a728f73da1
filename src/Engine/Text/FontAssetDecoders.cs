using System.Text.Json;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.Text;

/// <summary>
/// Turns font assets into fonts on the running engine's font backend: a TrueType or OpenType file,
/// or a system font reference, a small JSON text naming the writing the font is for
/// (<c>{ "name": "Thai", "systemFontFor": "ภาษาไทย" }</c>): the font is the system face that has its
/// first letter, so a game can style its languages without shipping font files.
/// </summary>
public static class FontAssetDecoders
{
    /// <summary>Adds the font decoders to <paramref name="decoders"/>.</summary>
    public static void Register(AssetDecoderRegistry decoders)
    {
        decoders.Register(AssetKind.Font, static data =>
        {
            var fonts = RenderWorld.Current.Fonts;
            return new Font(ShortName(data.Name), fonts.LoadFace(data.Name, data.Bytes), fonts);
        });
        decoders.Register(AssetKind.Text, static data => FromReference(data));
    }

    private static Font FromReference(AssetData data)
    {
        string? sample;
        string name;
        try
        {
            using var json = JsonDocument.Parse(data.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = json.RootElement;
            sample = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("systemFontFor", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            name = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : ShortName(data.Name);
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string with a lone surrogate escape.
            throw new FontLoadException($"{data.Source}: a font reference must be JSON like {{ \"name\": \"Thai\", \"systemFontFor\": \"ภาษาไทย\" }}: {exception.Message}");
        }

        if (string.IsNullOrEmpty(sample)) throw new FontLoadException($"{data.Source}: a font reference needs \"systemFontFor\", a text in the writing the font is for.");
        var fonts = RenderWorld.Current.Fonts;
        var letter = char.ConvertToUtf32(sample, 0);
        var face = letter < 0x250 ? fonts.DefaultFace : fonts.FindFallback(letter) ?? fonts.DefaultFace;
        return new Font(name, face, fonts);
    }

    private static string ShortName(string assetName) => AssetKinds.ShortName(assetName);
}
