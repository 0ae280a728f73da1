using LuaFramework;

namespace Tarnvale.App;

/// <summary>Reads the settings profile named on the command line: shipped beside the app, or the checkout's content/settings.</summary>
internal static class ProfileLoader
{
    public static ShellProfile Load(string name, RepositoryLayout? repository)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0)
            throw new ArgumentException($"'{name}' is not a profile name: use the file name of a profile without its extension, such as \"local\".");

        var candidates = new List<string> { Path.Combine(AppContext.BaseDirectory, "Profiles", name + ".json") };
        if (repository is not null) candidates.Add(Path.Combine(repository.Settings, name + ".json"));
        foreach (var file in candidates)
        {
            if (!File.Exists(file)) continue;
            try
            {
                return ShellProfile.Parse(name, File.ReadAllText(file));
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
            {
                throw new InvalidDataException($"settings profile {file} is not valid: {e.Message}", e);
            }
        }

        throw new FileNotFoundException($"no settings profile '{name}': looked for {string.Join(" and ", candidates)}.");
    }
}
