using System.Text;

namespace Tarnvale.Lua.Binding;

/// <summary>
/// Writes the LuaLS type stubs ("---@meta" files) that the binding generator embeds in every assembly
/// it binds (<c>GeneratedLuaBindings.Stubs</c>), plus the runtime's own script-side API (value types,
/// beats, routines), into one folder a script editor's workspace library points at. Files whose text
/// is unchanged are left alone, so editors do not re-index on every run.
/// </summary>
public static class LuaStubWriter
{
    /// <summary>The file name of the runtime's own stub.</summary>
    public const string RuntimeStubName = "Tarnvale.Runtime.lua";

    /// <summary>Writes every stub of <paramref name="stubSets"/> into <paramref name="directory"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string directory, params IReadOnlyDictionary<string, string>[] stubSets)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        WriteIfChanged(Path.Combine(directory, RuntimeStubName), LuaRuntimeStub.Text, written);
        foreach (var set in stubSets)
        {
            foreach (var (name, text) in set)
            {
                if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains("..", StringComparison.Ordinal)) throw new ArgumentException($"Stub name \"{name}\" is not a plain file name.", nameof(stubSets));
                WriteIfChanged(Path.Combine(directory, name), text, written);
            }
        }

        return written;
    }

    private static void WriteIfChanged(string path, string text, List<string> written)
    {
        if (File.Exists(path) && File.ReadAllText(path, Encoding.UTF8) == text) return;
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text, new UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
        written.Add(path);
    }
}
