namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>
/// Writes the deterministic content pair the step benchmarks run on: an old build of 350 files (scripts
/// and texts of 1 to 16 KiB, bundles of 64 KiB to 2 MiB) and a new build with 10% of them edited
/// (scattered edits, an insertion, a deletion), 3% added and 2% deleted, like a content release.
/// </summary>
public sealed class ContentPairData
{
    public const int FileCount = 350;
    public const int Edited = FileCount * 10 / 100;
    public const int Added = FileCount * 3 / 100;
    public const int Deleted = FileCount * 2 / 100;
    private const int Seed = 20251224;

    public ContentPairData(string folder) => Folder = folder;

    public static string DefaultFolder => Path.Combine(Path.GetTempPath(), "tarnvale-bench", "content");

    public string Folder { get; }

    public string OldRoot => Path.Combine(Folder, "old");

    public string NewRoot => Path.Combine(Folder, "new");

    /// <summary>The relative paths of the files both builds have and that differ.</summary>
    public IReadOnlyList<string> EditedFiles { get; private set; } = [];

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Writes both builds unless a finished set is there; always fills <see cref="EditedFiles"/>.</summary>
    public void Ensure()
    {
        var marker = PathOf("complete");
        var random = new Random(Seed);
        var names = Enumerable.Range(0, FileCount).Select(i => i % 7 == 0 ? $"bundles/b{i:000}.tbundle" : $"lua/s{i:000}.lua.bytes").ToArray();
        var edited = new HashSet<int>();
        while (edited.Count < Edited) edited.Add(random.Next(FileCount));
        var deleted = new HashSet<int>();
        while (deleted.Count < Deleted) if (random.Next(FileCount) is var d && !edited.Contains(d)) deleted.Add(d);
        EditedFiles = [.. edited.Order().Select(i => names[i])];
        if (File.Exists(marker)) return;

        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        for (var i = 0; i < FileCount; i++)
        {
            var length = names[i].StartsWith("bundles/", StringComparison.Ordinal) ? random.Next(64 << 10, 2 << 20) : random.Next(1 << 10, 16 << 10);
            var old = new byte[length];
            random.NextBytes(old);
            Write(Path.Combine(OldRoot, names[i]), old);
            if (deleted.Contains(i)) continue;
            Write(Path.Combine(NewRoot, names[i]), edited.Contains(i) ? Edit(old, random) : old);
        }

        for (var i = 0; i < Added; i++)
        {
            var fresh = new byte[random.Next(1 << 10, 256 << 10)];
            random.NextBytes(fresh);
            Write(Path.Combine(NewRoot, "added", $"a{i:00}.bytes"), fresh);
        }

        File.WriteAllText(marker, "");
    }

    private static byte[] Edit(byte[] old, Random random)
    {
        var bytes = old.ToList();
        for (var e = 0; e < 3; e++) bytes[random.Next(bytes.Count)] ^= 0x5A;
        var insert = new byte[random.Next(8, 512)];
        random.NextBytes(insert);
        bytes.InsertRange(random.Next(bytes.Count), insert);
        bytes.RemoveRange(random.Next(bytes.Count - 600), random.Next(8, 512));
        return [.. bytes];
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
