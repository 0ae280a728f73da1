using System.Text.Json;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// A settings profile: the endpoints, store links, service identifiers and signing strings the app
/// runs with, as flat string values ("WebUrl": "http://127.0.0.1:8080"). Secret values are masked
/// in the log from the moment the profile is read.
/// </summary>
public sealed class ShellProfile
{
    private readonly Dictionary<string, string> values;

    public ShellProfile(string name, IReadOnlyDictionary<string, string> values)
    {
        Name = name;
        this.values = new Dictionary<string, string>(values, StringComparer.Ordinal);
    }

    /// <summary>The profile's name ("local").</summary>
    public string Name { get; }

    public IReadOnlyDictionary<string, string> Values => values;

    /// <summary>The value, or "" when the profile does not set it.</summary>
    public string Get(string key) => values.GetValueOrDefault(key, "");

    public bool GetBool(string key) => bool.TryParse(Get(key), out var value) && value;

    public int GetInt(string key, int fallback = 0) => int.TryParse(Get(key), out var value) ? value : fallback;

    /// <summary>Overrides a value at run time (tests, the embedded server's real port).</summary>
    public void Set(string key, string value) => values[key] = value;

    /// <summary>
    /// Reads a profile: a JSON object of string, number or boolean values. Keys listed under
    /// "secrets" are registered with the log so they never appear in it.
    /// </summary>
    public static ShellProfile Parse(string name, string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"settings profile '{name}' must be a JSON object of values.");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var secrets = new List<string>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (property.Name == "secrets")
            {
                if (property.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"settings profile '{name}': \"secrets\" must be an array of key names.");
                secrets.AddRange(property.Value.EnumerateArray().Select(e => e.GetString() ?? ""));
                continue;
            }

            values[property.Name] = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString()!,
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => property.Value.GetRawText(),
                _ => throw new FormatException($"settings profile '{name}': \"{property.Name}\" must be a string, number or boolean."),
            };
        }

        foreach (var key in secrets)
        {
            if (values.TryGetValue(key, out var secret) && secret.Length > 0) Log.AddSecret(secret);
        }

        return new ShellProfile(name, values);
    }
}
