using System.Diagnostics.CodeAnalysis;

namespace LuaFramework;

/// <summary>The server version the live servers expect ("serverversion.json").</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class ServerVersionJsonParse
{
    /// <summary>The expected server version.</summary>
    public string version = "";

    /// <summary>"1": the local version must be equal; anything else: at least as new.</summary>
    public string force_equal = "";

    /// <exception cref="FormatException">The text is not a JSON object.</exception>
    public static ServerVersionJsonParse CreateFromJSON(string jsonString)
    {
        var values = FlatJsonObject.Read(jsonString, "serverversion.json");
        return new ServerVersionJsonParse
        {
            version = values.GetValueOrDefault("version", ""),
            force_equal = values.GetValueOrDefault("force_equal", ""),
        };
    }
}
