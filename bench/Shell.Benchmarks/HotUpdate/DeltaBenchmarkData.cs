namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>
/// Writes the deterministic file pair the delta benchmarks run on: a 64 MiB old file and a new file made
/// from it with scattered edits, insertions and deletions and an appended block. The same seed always
/// gives the same bytes, so figures from different runs and machines compare.
/// </summary>
public sealed class DeltaBenchmarkData
{
    public const int OldLength = 64 * 1024 * 1024;
    public const int Edits = 40;
    public const int Insertions = 20;
    public const int Deletions = 20;
    public const int AppendedLength = 1024 * 1024;
    private const int Seed = 20251223;

    public DeltaBenchmarkData(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
    }

    /// <summary>The default folder, under the system temp directory.</summary>
    public static string DefaultFolder => Path.Combine(Path.GetTempPath(), "tarnvale-bench", "delta");

    public string Folder { get; }

    public string OldFile => Path.Combine(Folder, "old.bin");

    public string NewFile => Path.Combine(Folder, "new.bin");

    /// <summary>A path in the data folder for a derived file (signatures, deltas, outputs).</summary>
    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Writes the pair unless it is already there with the expected lengths.</summary>
    public void Ensure()
    {
        var (oldBytes, newBytes) = Generate();
        if (File.Exists(OldFile) && new FileInfo(OldFile).Length == oldBytes.Length && File.Exists(NewFile) && new FileInfo(NewFile).Length == newBytes.Length) return;
        File.WriteAllBytes(OldFile, oldBytes);
        File.WriteAllBytes(NewFile, newBytes);
    }

    /// <summary>Builds both files in memory.</summary>
    public static (byte[] Old, byte[] New) Generate()
    {
        var random = new Random(Seed);
        var old = new byte[OldLength];
        random.NextBytes(old);

        // Changes at sorted random positions, applied front to back on a growing copy.
        var changes = new List<(int At, int Kind, int Length)>();
        for (var i = 0; i < Edits; i++) changes.Add((random.Next(OldLength - 4096), 0, random.Next(1, 200)));
        for (var i = 0; i < Insertions; i++) changes.Add((random.Next(OldLength - 4096), 1, random.Next(16, 4096)));
        for (var i = 0; i < Deletions; i++) changes.Add((random.Next(OldLength - 4096), 2, random.Next(16, 4096)));
        changes.Sort();

        using var output = new MemoryStream(OldLength + AppendedLength + Insertions * 4096);
        var position = 0;
        foreach (var (at, kind, length) in changes)
        {
            if (at < position) continue;
            output.Write(old, position, at - position);
            position = at;
            var fresh = new byte[length];
            random.NextBytes(fresh);
            switch (kind)
            {
                case 0:
                    output.Write(fresh);
                    position += length;
                    break;
                case 1:
                    output.Write(fresh);
                    break;
                default:
                    position += length;
                    break;
            }
        }

        output.Write(old, position, OldLength - position);
        var appended = new byte[AppendedLength];
        random.NextBytes(appended);
        output.Write(appended);
        return (old, output.ToArray());
    }
}
