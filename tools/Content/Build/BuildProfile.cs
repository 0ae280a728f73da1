/*
 * Turns build.json into an immutable record of the version texts and the chosen profile's
 * switches. Read checks the document's shape, takes both version texts through RequiredText, then
 * goes through the settings of the named profile. Mistakes in the JSON go into the caller's
 * problem list instead of being thrown. A returned record therefore does not prove that every
 * setting was accepted: ContentBuilder.Build also looks for errors in that list before it writes.
 */
using System.Text.Json;

namespace Tarnvale.Content.Build;

/// <summary>
/// The build settings of "build.json" at the top of the content folder:
/// <code>
/// { "version": "1.0.0.0", "serverVersion": "1.0.0",
///   "profiles": { "release": {}, "dev": { "developMode": "developer build", "disableHotfix": true } } }
/// </code>
/// "version" becomes "version.txt" and "serverVersion" "serverVersion.txt" (both as written, without
/// a line end). A profile's "developMode" text becomes "developmode.txt" and "disableHotfix"
/// writes "disablehotfix.txt", the packaged developer-mode markers.
/// </summary>
public sealed record BuildProfile(string Name, string Version, string ServerVersion, string? DevelopMode, bool DisableHotfix)
{
    /// <summary>The settings file's name.</summary>
    public const string FileName = "build.json";

    /// <summary>Reads the profile <paramref name="name"/>; problems are added to <paramref name="problems"/> and give null.</summary>
    public static BuildProfile? Read(string contentDirectory, string name, List<BuildProblem> problems)
    {
        var path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path))
        {
            problems.Add(new BuildProblem(FileName, """is missing: create it with at least { "version": "1.0.0", "serverVersion": "1.0.0" }."""));
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = document.RootElement;
            // TryGetProperty throws InvalidOperationException on anything but an object, and the
            // catch below takes only JsonException, so a file holding just [] has to be turned
            // away here.
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new BuildProblem(FileName, "must be a JSON object with \"version\" and \"serverVersion\"."));
                return null;
            }

            // Both texts are read before either is tested for null, so a file lacking both gets
            // two problems in one run.
            var version = RequiredText(root, "version", problems);
            var serverVersion = RequiredText(root, "serverVersion", problems);
            string? developMode = null;
            var disableHotfix = false;
            // A missing "profiles", or one that is not an object, leaves the default JsonElement,
            // whose ValueKind is Undefined, so the tests below treat it as no profiles at all.
            var profiles = root.TryGetProperty("profiles", out var p) && p.ValueKind == JsonValueKind.Object ? p : default;
            if (profiles.ValueKind == JsonValueKind.Object && profiles.TryGetProperty(name, out var profile))
            {
                if (profile.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(new BuildProblem(FileName, $"profile \"{name}\" must be an object."));
                    return null;
                }

                foreach (var setting in profile.EnumerateObject())
                {
                    switch (setting.Name)
                    {
                        case "developMode" when setting.Value.ValueKind == JsonValueKind.String:
                            developMode = setting.Value.GetString();
                            break;
                        case "disableHotfix" when setting.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                            disableHotfix = setting.Value.GetBoolean();
                            break;
                        // A known name with the wrong kind of value also lands here because its
                        // guard fails: "disableHotfix": "yes" is reported, and the loop goes on to
                        // find further mistakes.
                        default:
                            problems.Add(new BuildProblem(FileName, $"profile \"{name}\": \"{setting.Name}\" is not a setting of this type (known: \"developMode\" text, \"disableHotfix\" true or false)."));
                            break;
                    }
                }
            }
            else if (name != BuildOptions.DefaultProfile)
            {
                // Only the default profile may be undefined, which leaves DevelopMode null and
                // DisableHotfix false. Any other name must exist, so a mistyped "dve" is answered
                // with the defined names.
                var known = profiles.ValueKind == JsonValueKind.Object ? string.Join(", ", profiles.EnumerateObject().Select(x => x.Name)) : "none";
                problems.Add(new BuildProblem(FileName, $"has no profile \"{name}\" (defined: {known}); add it under \"profiles\" or pick another with --profile."));
                return null;
            }

            return version is null || serverVersion is null ? null : new BuildProfile(name, version, serverVersion, developMode, disableHotfix);
        }
        catch (JsonException exception)
        {
            problems.Add(new BuildProblem(FileName, $"is not valid JSON (line {exception.LineNumber + 1}): {exception.Message}"));
            return null;
        }
    }

    private static string? RequiredText(JsonElement root, string key, List<BuildProblem> problems)
    {
        // Trim serves only the blank test. The text is returned with its spaces, so " 1.0 " passes
        // unchanged while a text of spaces is refused.
        if (root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String && value.GetString()!.Trim().Length > 0) return value.GetString();
        problems.Add(new BuildProblem(FileName, $"needs \"{key}\", a version text such as \"1.0.0\"."));
        return null;
    }
}
