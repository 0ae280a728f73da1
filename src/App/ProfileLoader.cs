using LuaFramework;

namespace Tarnvale.App;

/// <summary>
/// Reads the settings profile named on the command line. In a checkout it is the file the developer
/// edits, content/settings/NAME.json; a shipped build reads the copy beside the app.
/// </summary>
internal static class ProfileLoader
{
    /// <exception cref="UsageException">The name is not a profile name, no such profile exists, or the file is not a valid profile.</exception>
    public static ShellProfile Load(string name, RepositoryLayout? repository)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0)
            throw new UsageException($"'{name}' is not a profile name: give the file name of a profile without its extension, such as --profile local.");

        // The checkout's own file first: it is the one to edit, the copy under bin/ is rewritten by every build.
        var folders = new List<string>();
        if (repository is not null) folders.Add(repository.Settings);
        folders.Add(Path.Combine(AppContext.BaseDirectory, "Profiles"));
        var file = folders.Select(folder => Path.Combine(folder, name + ".json")).FirstOrDefault(File.Exists);
        if (file is null)
        {
            var wanted = Shown(Path.Combine(folders[0], name + ".json"), repository);
            var known = Directory.Exists(folders[0]) ? Directory.GetFiles(folders[0], "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray() : [];
            throw new UsageException($"no settings profile '{name}': there is no {wanted}.\n" +
                (known.Length > 0 ? $"Pick one of {string.Join(", ", known)} with --profile NAME, or add {wanted}." : $"Add {wanted}."));
        }

        var shown = Shown(file, repository);
        try
        {
            return ShellProfile.Parse(name, File.ReadAllText(file), shown);
        }
        catch (ProfileException e)
        {
            throw new UsageException($"{e.Message}\nFix {shown} and start again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot read {shown}: {e.Message}");
        }
    }

    private static string Shown(string file, RepositoryLayout? repository) =>
        repository is not null && file.StartsWith(repository.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? Path.GetRelativePath(repository.Root, file) : file;
}
