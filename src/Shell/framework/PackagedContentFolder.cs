/*
 * Reads packaged text files by name, with both public methods going through Resolve, which yields
 * a full path under the content root or throws ArgumentException.
 */
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace LuaFramework;

/// <summary>Packaged files read from the app's packaged content folder; names never leave it.</summary>
public sealed class PackagedContentFolder : IPackagedFiles
{
    public string GetFileText(string fileName) => File.ReadAllText(Resolve(fileName));

    public bool IsFileExist(string fileName)
    {
        try
        {
            return File.Exists(Resolve(fileName));
        }
        catch (ArgumentException)
        {
            // A name Resolve rejects counts as absent here, while GetFileText lets the exception
            // through.
            return false;
        }
    }

    private static string Resolve(string fileName)
    {
        var root = Path.GetFullPath(EngineHost.Current.Application.StreamingAssetsPath);
        // Leading slashes are trimmed because Path.Combine discards the root when the second part
        // is rooted.
        var path = Path.GetFullPath(Path.Combine(root, fileName.TrimStart('/')));
        // The trailing separator keeps a root of /a/pkg from matching /a/pkg2/x.
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{fileName}' is outside the packaged content.", nameof(fileName));
        return path;
    }
}
