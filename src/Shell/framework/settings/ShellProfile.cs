using System.Text.Json;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// A settings profile: the endpoints, store links, service identifiers and signing strings the app
/// runs with, read into <see cref="ProfileSettings"/> and checked when it is loaded. Secret values are
/// masked in the log from the moment the profile is read.
/// </summary>
public sealed class ShellProfile
{
    public ShellProfile(string name, ProfileSettings settings, IReadOnlyList<string>? warnings = null, string? source = null)
    {
        Name = name;
        Settings = settings;
        Warnings = warnings ?? [];
        Source = source ?? $"settings profile '{name}'";
    }

    /// <summary>A profile from text values ("SocketPort": "18081"), each converted to its key's type.</summary>
    /// <exception cref="ProfileException">A key is unknown or a value does not convert.</exception>
    public ShellProfile(string name, IReadOnlyDictionary<string, string> values)
        : this(name, new ProfileSettings())
    {
        foreach (var (key, value) in values) Settings = ProfileKeys.WithText(Settings, key, value, Source);
        ProfileKeys.CheckRanges(Settings, values.Keys, Source);
    }

    /// <summary>The profile's name ("local").</summary>
    public string Name { get; }

    /// <summary>How messages name the profile: the file a developer edits ("content/settings/local.json").</summary>
    public string Source { get; }

    /// <summary>The profile's values, typed.</summary>
    public ProfileSettings Settings { get; private set; }

    /// <summary>What the profile sets that nothing reads (a misspelt key): worth a warning, not a stop.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>Overrides a value at run time (tests, the embedded server's real port), converted to the key's type.</summary>
    public void Set(string key, string value)
    {
        Settings = ProfileKeys.WithText(Settings, key, value, Source);
        ProfileKeys.CheckRanges(Settings, [key], Source);
    }

    /// <summary>
    /// Reads a profile: a JSON object (comments and trailing commas allowed) whose values have the
    /// types of <see cref="ProfileSettings"/>. Values of keys listed under "secrets" are registered
    /// with the log so they never appear in it.
    /// </summary>
    /// <param name="name">The profile's name.</param>
    /// <param name="json">The file's text.</param>
    /// <param name="source">How messages name the file ("content/settings/local.json").</param>
    /// <exception cref="ProfileException">The JSON is malformed, or a value has the wrong type or range; the message names the file and the key.</exception>
    public static ShellProfile Parse(string name, string json, string? source = null)
    {
        source ??= $"settings profile '{name}'";
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" line {line + 1}" : "";
            var what = e.Message.Split(" LineNumber:")[0].TrimEnd();
            throw new ProfileException($"{source}{where} is not valid JSON: {what}", e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new ProfileException($"{source} must be a JSON object of settings, {{ \"key\": value, ... }}.");
            var settings = new ProfileSettings();
            var warnings = new List<string>();
            var keys = new List<string>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!ProfileKeys.IsKnown(property.Name))
                {
                    warnings.Add($"{source}: \"{property.Name}\" is not a settings key; it is ignored (check its spelling).");
                    continue;
                }

                settings = ProfileKeys.WithJson(settings, property.Name, property.Value, source);
                keys.Add(property.Name);
            }

            ProfileKeys.CheckRanges(settings, keys, source);
            foreach (var key in settings.Secrets)
            {
                if (!ProfileKeys.IsKnown(key) || !keys.Contains(key))
                {
                    warnings.Add($"{source}: \"secrets\" lists \"{key}\", which the profile does not set.");
                    continue;
                }

                if (SecretValue(document.RootElement.GetProperty(key)) is { Length: > 0 } secret) Log.AddSecret(secret);
            }

            return new ShellProfile(name, settings, warnings, source);
        }
    }

    private static string SecretValue(JsonElement value) => value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
}
