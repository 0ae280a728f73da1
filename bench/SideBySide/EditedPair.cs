namespace Tarnvale.SideBySide;

/// <summary>
/// The 64 MiB old/new pair: pseudo-random old bytes, and a new file with 200 scattered edits of 1 to 4 KiB
/// (insertions, deletions and overwrites in turn) plus 1 MiB appended. <see cref="Floor"/> counts the
/// bytes no delta can copy from the old file (inserted, overwritten, appended). A fixed seed makes the
/// same bytes on every run.
/// </summary>
public sealed class EditedPair
{
    public const int OldLength = 64 * 1024 * 1024;
    public const int Edits = 200;
    public const int AppendedLength = 1024 * 1024;
    private const int Seed = 1600;

    public EditedPair(string folder)
    {
        Directory.CreateDirectory(folder);
        OldFile = Path.Combine(folder, "old.bin");
        NewFile = Path.Combine(folder, "new.bin");
        var (old, @new, floor) = Generate();
        Floor = floor;
        if (!File.Exists(OldFile) || !File.Exists(NewFile) || new FileInfo(NewFile).Length != @new.Length)
        {
            File.WriteAllBytes(OldFile, old);
            File.WriteAllBytes(NewFile, @new);
        }
    }

    public string OldFile { get; }

    public string NewFile { get; }

    /// <summary>Bytes of the new file that appear nowhere in the old one.</summary>
    public long Floor { get; }

    private static (byte[] Old, byte[] New, long Floor) Generate()
    {
        var random = new Random(Seed);
        var old = new byte[OldLength];
        random.NextBytes(old);
        var spacing = OldLength / Edits;
        using var output = new MemoryStream(OldLength + AppendedLength + Edits * 4096);
        var position = 0;
        long floor = 0;
        for (var i = 0; i < Edits; i++)
        {
            // One edit in each slice of the file, at a random place inside it.
            var at = i * spacing + random.Next(spacing - 8192);
            var length = random.Next(1024, 4097);
            output.Write(old, position, at - position);
            position = at;
            var fresh = new byte[length];
            random.NextBytes(fresh);
            switch (i % 3)
            {
                case 0:
                    output.Write(fresh);
                    floor += length;
                    break;
                case 1:
                    position += length;
                    break;
                default:
                    output.Write(fresh);
                    position += length;
                    floor += length;
                    break;
            }
        }

        output.Write(old, position, OldLength - position);
        var appended = new byte[AppendedLength];
        random.NextBytes(appended);
        output.Write(appended);
        return (old, output.ToArray(), floor + AppendedLength);
    }
}
