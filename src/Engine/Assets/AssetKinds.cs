namespace Tarnvale.Engine.Assets;

/// <summary>
/// The kind of an asset file by its name, shared by the content build and the built-in resources so
/// that both read a file the same way.
/// </summary>
public static class AssetKinds
{
    /// <summary>The suffix that marks a scene-object template document.</summary>
    public const string TemplateSuffix = ".template.json";

    /// <summary>The highest defined kind; a larger tag in a bundle index is an error.</summary>
    public const AssetKind Last = AssetKind.Manifest;

    /// <summary>
    /// The kind of a file: "*.template.json" is a template; images, fonts and sounds by extension;
    /// text formats (".txt", ".json", ".lua", ".xml", ".csv", ".md", ".yaml", ".yml") are text; the rest bytes.
    /// </summary>
    public static AssetKind FromFileName(string fileName)
    {
        if (fileName.EndsWith(TemplateSuffix, StringComparison.OrdinalIgnoreCase)) return AssetKind.Template;
        return Path.GetExtension(fileName).ToLowerInvariant() switch
        {
            ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => AssetKind.Texture,
            ".ttf" or ".otf" => AssetKind.Font,
            ".wav" or ".ogg" or ".mp3" or ".flac" => AssetKind.Audio,
            ".txt" or ".json" or ".lua" or ".xml" or ".csv" or ".md" or ".yaml" or ".yml" => AssetKind.Text,
            _ => AssetKind.Bytes,
        };
    }

    /// <summary>
    /// The short name of an asset: its file name up to the first '.', so "BagWindow.template.json"
    /// and "ui/Main.lua.bytes" answer to "BagWindow" and "Main".
    /// </summary>
    public static string ShortName(string assetName)
    {
        var slash = assetName.LastIndexOf('/');
        var file = slash < 0 ? assetName : assetName[(slash + 1)..];
        var dot = file.IndexOf('.');
        return dot <= 0 ? file : file[..dot];
    }

    /// <summary>The file name of an asset path: the text after its last '/'.</summary>
    public static string FileName(string assetName)
    {
        var slash = assetName.LastIndexOf('/');
        return slash < 0 ? assetName : assetName[(slash + 1)..];
    }
}
