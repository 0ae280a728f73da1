namespace LuaFramework;

/// <summary>
/// The file list of a patch archive ("update.manifest"), read whole before anything is applied, so a
/// malformed or hostile line fails the step while the data directory is still untouched.
/// </summary>
public sealed class UpdateManifest
{
    /// <summary>The name of the list at the root of every patch archive.</summary>
    public const string FileName = "update.manifest";

    /// <summary>The content version file; its line is applied last, so the version advances only once everything else is in place.</summary>
    public const string VersionFile = "version.txt";

    /// <summary>The most bytes read of a file list or a version file (1 MiB); a longer one is refused, not read.</summary>
    public const int MaximumLength = 1 << 20;

    private UpdateManifest(IReadOnlyList<UpdateManifestLine> lines) => Lines = lines;

    /// <summary>
    /// The lines in the order they are applied: the manifest's order, except that the lines of
    /// "version.txt" come last. Every other line can run again harmlessly, so a step interrupted at any
    /// point is simply run again and converges.
    /// </summary>
    public IReadOnlyList<UpdateManifestLine> Lines { get; }

    /// <summary>
    /// Parses the manifest text (line ends "\n", "\r\n" or "\r"; empty lines skipped). Throws
    /// <see cref="InvalidDataException"/> for an unknown action or a missing field, and
    /// <see cref="UnsafeContentPathException"/> for a path that could leave its folder.
    /// </summary>
    public static UpdateManifest Parse(string text)
    {
        var lines = new List<UpdateManifestLine>();
        var versionLines = new List<UpdateManifestLine>();
        var number = 0;
        foreach (var raw in text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None))
        {
            number++;
            if (raw.Length == 0) continue;
            var line = raw.Replace('\\', System.IO.Path.DirectorySeparatorChar).Replace('/', System.IO.Path.DirectorySeparatorChar);
            if (line.Trim().Length == 0) continue;
            var parsed = ParseLine(line, number);
            (string.Equals(parsed.Path, VersionFile, StringComparison.Ordinal) ? versionLines : lines).Add(parsed);
        }

        lines.AddRange(versionLines);
        return new UpdateManifest(lines);
    }

    private static UpdateManifestLine ParseLine(string line, int number)
    {
        var fields = line.Split('|').Select(f => f.Trim()).ToArray();
        if (fields.Length < 2 || fields[1].Length == 0)
            throw new InvalidDataException($"{FileName} line {number} '{line}' has no file path; lines read 'action|path' or 'mod|path|md5'.");
        var action = fields[0] switch
        {
            "del" => UpdateAction.Delete,
            "new" => UpdateAction.New,
            "mod" => UpdateAction.Modify,
            _ => throw new InvalidDataException($"{FileName} line {number} '{line}' has the action '{fields[0]}'; the actions are del, new and mod."),
        };
        ContentPathGuard.RequireSafe(fields[1]);

        var md5 = fields.Length > 2 ? fields[2] : "";
        if (action == UpdateAction.Modify && (md5.Length != 32 || !md5.All(char.IsAsciiHexDigitLower)))
            throw new InvalidDataException($"{FileName} line {number} '{line}' needs the MD5 of the new content as 32 lower-case hexadecimal digits.");
        return new UpdateManifestLine(line, action, fields[1], md5);
    }
}
