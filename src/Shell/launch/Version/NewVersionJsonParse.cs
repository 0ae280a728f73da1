using System.Diagnostics.CodeAnalysis;

namespace LuaFramework;

/// <summary>The published app version ("appversion.json").</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class NewVersionJsonParse
{
    /// <summary>The app's store page.</summary>
    public string url = "";

    /// <summary>The newest published app version.</summary>
    public string version = "";

    /// <summary>"1": an older app must update; anything else: the update is optional.</summary>
    public string forceupdate = "";

    /// <summary>The app version under store review.</summary>
    public string underreview_version = "";

    /// <exception cref="FormatException">The text is not a JSON object.</exception>
    public static NewVersionJsonParse CreateFromJSON(string jsonString)
    {
        var values = FlatJsonObject.Read(jsonString, "appversion.json");
        return new NewVersionJsonParse
        {
            url = values.GetValueOrDefault("url", ""),
            version = values.GetValueOrDefault("version", ""),
            forceupdate = values.GetValueOrDefault("forceupdate", ""),
            underreview_version = values.GetValueOrDefault("underreview_version", ""),
        };
    }
}
