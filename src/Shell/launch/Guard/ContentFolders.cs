namespace LuaFramework;

/// <summary>The folder moves and copies of the boot guard: setting the data directory aside, keeping and restoring a copy.</summary>
internal static class ContentFolders
{
    /// <summary>How many set-aside folders are kept; older ones go, so repeated incidents cannot fill the disk.</summary>
    public const int KeptAside = 3;

    /// <summary>Moves <paramref name="folder"/> to a fresh name under <paramref name="quarantineRoot"/>; returns where, or null when there was nothing to move.</summary>
    public static string? SetAside(string folder, string quarantineRoot, string reason)
    {
        folder = folder.TrimEnd('/');
        if (!Directory.Exists(folder)) return null;
        Directory.CreateDirectory(quarantineRoot);
        var target = Path.Combine(quarantineRoot, $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{reason}-{Path.GetRandomFileName().Replace('.', '-')}");
        // Same volume (both live under the persistent data directory): one rename, nothing half-moved.
        Directory.Move(folder, target);
        PruneAside(quarantineRoot);
        return target;
    }

    private static void PruneAside(string quarantineRoot)
    {
        // Names start with the time they were set aside, so the order of names is the order of age.
        foreach (var old in Directory.GetDirectories(quarantineRoot).Order(StringComparer.Ordinal).SkipLast(KeptAside))
        {
            try
            {
                Directory.Delete(old, recursive: true);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Tarnvale.Engine.Logging.Log.Warning($"Could not remove the old set-aside content {old}: {exception.Message}");
            }
        }
    }

    /// <summary>Copies <paramref name="source"/> to <paramref name="target"/> through a temporary folder renamed into place.</summary>
    public static void CopyInto(string source, string target)
    {
        source = source.TrimEnd('/');
        target = target.TrimEnd('/');
        var temporary = target + ".incoming";
        if (Directory.Exists(temporary)) Directory.Delete(temporary, recursive: true);
        Directory.CreateDirectory(temporary);
        if (Directory.Exists(source))
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var copy = Path.Combine(temporary, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
        }

        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        Directory.Move(temporary, target);
    }
}
