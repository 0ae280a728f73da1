using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// Keeps a development run's edits visible. The data directory's updated content is searched before
/// the packaged content, so content a hot update brought would shadow a rebuilt packaged build of the
/// same version. Each development run records which packaged build the data directory's content was
/// applied over; when the packaged build has changed since, that content is set aside (moved, never
/// deleted) and the run starts from the new packaged build, updating again from the local CDN.
/// A release player never calls this and keeps the data directory first.
/// </summary>
public sealed class DevelopmentContent
{
    /// <summary>The folder in the persistent data directory that holds the record and the set-aside content.</summary>
    public const string FolderName = "DevelopmentRun";

    private const string StampFile = "packaged-build.txt";

    private readonly string persistentPath;
    private readonly string dataPath;

    /// <param name="persistentPath">The persistent data directory.</param>
    /// <param name="dataPath">Where the updated content lives in it (<see cref="Util.DataPath"/>).</param>
    public DevelopmentContent(string persistentPath, string dataPath)
    {
        this.persistentPath = persistentPath.TrimEnd('/');
        this.dataPath = dataPath.TrimEnd('/');
    }

    /// <summary>Where set-aside content goes; the newest few are kept.</summary>
    public string SetAsideFolder => Path.Combine(persistentPath, FolderName, "set-aside");

    /// <summary>
    /// Sets the data directory's updated content aside when <paramref name="packagedFolder"/> holds a
    /// different build from the one it was applied over (or no build was recorded), or the version chain
    /// published in <paramref name="publishedFolder"/> changed (an edited overlay republishes the same
    /// version numbers, which a device at the newest would never fetch again), then records both.
    /// Returns where the content went, or null when nothing moved.
    /// </summary>
    public string? Refresh(string packagedFolder, string? publishedFolder = null)
    {
        var stamp = StampOf(packagedFolder) + (publishedFolder is null ? "" : "+" + StampOf(publishedFolder));
        var stampPath = Path.Combine(persistentPath, FolderName, StampFile);
        var recorded = File.Exists(stampPath) ? File.ReadAllText(stampPath).Trim() : null;
        string? aside = null;
        if (recorded != stamp && HasContent())
        {
            aside = ContentFolders.SetAside(dataPath, SetAsideFolder, "packaged-changed");
            Log.Info($"the packaged build or the published versions changed since the data directory's content was applied; that content is set aside in {aside} and the run starts from the packaged build");
        }

        Directory.CreateDirectory(Path.GetDirectoryName(stampPath)!);
        File.WriteAllText(stampPath + ".partial", stamp);
        File.Move(stampPath + ".partial", stampPath, overwrite: true);
        return aside;
    }

    /// <summary>
    /// Empties the persistent data directory for a fresh start: everything in it except this class's
    /// own folder moves into one set-aside folder. Returns where it went, or null when it was empty.
    /// </summary>
    public string? SetAsideEverything()
    {
        if (!Directory.Exists(persistentPath)) return null;
        var entries = Directory.EnumerateFileSystemEntries(persistentPath).Where(e => Path.GetFileName(e) != FolderName).ToList();
        if (entries.Count == 0) return null;
        var staging = Path.Combine(persistentPath, FolderName, "fresh-" + Path.GetRandomFileName().Replace('.', '-'));
        Directory.CreateDirectory(staging);
        foreach (var entry in entries)
        {
            var target = Path.Combine(staging, Path.GetFileName(entry));
            if (Directory.Exists(entry)) Directory.Move(entry, target);
            else File.Move(entry, target);
        }

        return ContentFolders.SetAside(staging, SetAsideFolder, "fresh");
    }

    private bool HasContent() => Directory.Exists(dataPath) && Directory.EnumerateFileSystemEntries(dataPath).Any();

    /// <summary>A short identity of the files of a packaged build: their names, sizes and write times.</summary>
    public static string StampOf(string packagedFolder)
    {
        if (!Directory.Exists(packagedFolder)) return "none";
        var listing = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(packagedFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            listing.Append(Path.GetRelativePath(packagedFolder, file).Replace('\\', '/')).Append('\t')
                .Append(info.Length.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(listing.ToString())))[..16];
    }
}
