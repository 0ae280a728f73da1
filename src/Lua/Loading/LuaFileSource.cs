namespace Tarnvale.Lua.Loading;

/// <summary>
/// The single source the runtime asks for the bytes of every script: <c>require</c> (module names
/// with '.' turned into '/'), <c>loadfile</c>, <c>dofile</c> and <see cref="Runtime.LuaState.DoFile"/>.
/// The base class searches the search-path patterns in order; a subclass (the game's loader) overrides
/// <see cref="ReadFile"/> to look in the registered <see cref="Bundles"/> first. Bytes may be source or
/// bytecode of this runtime (<see cref="LuaCompiler"/>).
/// </summary>
public class LuaFileSource
{
    private readonly List<string> searchPaths = [];
    private readonly Dictionary<string, ILuaScriptBundle> bundles;
    private readonly Dictionary<string, ILuaScriptBundle>.AlternateLookup<ReadOnlySpan<char>> bundlesByKeySpan;

    public LuaFileSource()
    {
        bundles = new Dictionary<string, ILuaScriptBundle>(StringComparer.Ordinal);
        bundlesByKeySpan = bundles.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The search-path patterns ("dir/?.lua"), consulted in registration order.</summary>
    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>The registered script bundles by key.</summary>
    public IReadOnlyDictionary<string, ILuaScriptBundle> Bundles => bundles;

    /// <summary>
    /// Adds the pattern <paramref name="fullDirectory"/> + "/?.lua" at the end of the search order.
    /// A '\' becomes '/'; a relative directory is an error (the process's working directory is not a
    /// place scripts should come from). Adding a directory already present does nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The directory is relative or empty.</exception>
    public void AddSearchPath(string fullDirectory)
    {
        var pattern = ToPattern(fullDirectory);
        if (!searchPaths.Contains(pattern, StringComparer.Ordinal)) searchPaths.Add(pattern);
    }

    /// <summary>Removes a directory added with <see cref="AddSearchPath"/>; false when it was not there.</summary>
    public bool RemoveSearchPath(string fullDirectory) => searchPaths.Remove(ToPattern(fullDirectory));

    /// <summary>Registers a script bundle under <paramref name="key"/>; a second registration replaces the first.</summary>
    public void AddSearchBundle(string key, ILuaScriptBundle bundle)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(bundle);
        bundles[key] = bundle;
    }

    /// <summary>The bundle registered under <paramref name="key"/>, looked up without making a string of the key.</summary>
    protected bool TryGetBundle(ReadOnlySpan<char> key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ILuaScriptBundle? bundle) =>
        bundlesByKeySpan.TryGetValue(key, out bundle);

    /// <summary>Unregisters a bundle; false when the key was not registered.</summary>
    public bool RemoveSearchBundle(string key) => bundles.Remove(key);

    /// <summary>
    /// The bytes of the script <paramref name="name"/> ('/'-separated, with or without ".lua"), or null
    /// when it exists nowhere. The base rule: an empty name gives null; a rooted name is read as it is
    /// (".lua" appended when missing); otherwise a trailing ".lua" is stripped and each search-path
    /// pattern is tried in order with '?' replaced by the name.
    /// </summary>
    public virtual byte[]? ReadFile(string name)
    {
        var path = FindFile(name);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>The file <see cref="ReadFile"/> would read from the search paths, or null.</summary>
    public string? FindFile(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Path.IsPathRooted(name))
        {
            var rooted = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
            return File.Exists(rooted) ? rooted : null;
        }

        var stem = StripExtension(name);
        foreach (var pattern in searchPaths)
        {
            var candidate = pattern.Replace("?", stem, StringComparison.Ordinal);
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }

    /// <summary>
    /// What was tried for <paramref name="name"/>, one "\n\t"-led line per place, in the form Lua's
    /// "module not found" message lists them.
    /// </summary>
    public virtual string DescribeSearch(string name)
    {
        var stem = StripExtension(name);
        var lines = searchPaths.Select(p => $"\n\tno file '{p.Replace("?", stem, StringComparison.Ordinal)}'");
        var text = string.Concat(lines);
        if (bundles.Count > 0) text += $"\n\tno script '{stem}' in the {bundles.Count} registered script bundle(s)";
        return text.Length > 0 ? text : "\n\tno search path or script bundle is registered";
    }

    /// <summary>The name without a trailing ".lua".</summary>
    protected static string StripExtension(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;

    private static string ToPattern(string fullDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullDirectory);
        var directory = fullDirectory.Replace('\\', '/');
        if (!Path.IsPathRooted(directory) && !(directory.Length > 2 && directory[1] == ':' && directory[2] == '/'))
        {
            throw new ArgumentException($"The Lua search path \"{fullDirectory}\" is relative; give a full directory path.", nameof(fullDirectory));
        }

        return directory.TrimEnd('/') + "/?.lua";
    }
}
