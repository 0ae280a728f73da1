/*
 * Writes two parallel folder trees, the old files and their next version, or reuses those an
 * earlier run finished. The constructor picks the names and the edited files first, then checks
 * the marker file, and only then generates contents. One seeded generator feeds every draw, so
 * adding, removing or reordering a draw changes what comes after it.
 */
using System.Text;

namespace Tarnvale.SideBySide;

/// <summary>
/// A content tree of 300 Lua-like text files and 50 binary blobs, and its next version with 10% of the
/// files edited (a changed line, an inserted function, a deleted block; for blobs, overwritten, inserted
/// and deleted bytes). A fixed seed makes the same trees on every run.
/// </summary>
public sealed class ContentTree
{
    public const int Scripts = 300;
    public const int Blobs = 50;
    private const int Seed = 1601;

    private static readonly string[] Words =
        ["local", "function", "return", "end", "if", "then", "else", "self", "nil", "true", "false", "for", "in", "pairs", "ipairs",
         "player", "tween", "panel", "button", "score", "level", "gold", "reward", "update", "onClick", "transform", "position"];

    public ContentTree(string folder)
    {
        OldRoot = Path.Combine(folder, "old");
        NewRoot = Path.Combine(folder, "new");
        var random = new Random(Seed);
        // Integer division puts 30 scripts in a folder: script 47 becomes lua/m01/s047.lua.
        // Scripts take indexes 0 to 299 and blobs 300 to 349.
        var names = Enumerable.Range(0, Scripts).Select(i => $"lua/m{i / 30:00}/s{i:000}.lua")
            .Concat(Enumerable.Range(0, Blobs).Select(i => $"blobs/b{i:00}.bin")).ToArray();
        // 350 files give 35 edits; the set ignores repeated draws, so the loop runs until 35
        // different indexes are in. It comes before the marker check so that EditedFiles is filled
        // for reused trees too.
        var edited = new SortedSet<int>();
        while (edited.Count < names.Length / 10) edited.Add(random.Next(names.Length));
        EditedFiles = [.. edited.Select(i => names[i])];
        var marker = Path.Combine(folder, "complete");
        // The marker alone decides reuse: after a change to the seed or the generators, a finished
        // folder keeps its old files until it is deleted.
        if (File.Exists(marker)) return;

        // Deletes everything in the folder, so the caller must pass one that holds nothing else.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        for (var i = 0; i < names.Length; i++)
        {
            var isScript = i < Scripts;
            var old = isScript ? Encoding.UTF8.GetBytes(Script(random, random.Next(40, 400))) : Blob(random, random.Next(16 << 10, 512 << 10));
            Write(Path.Combine(OldRoot, names[i]), old);
            var @new = !edited.Contains(i) ? old : isScript ? EditScript(old, random) : EditBlob(old, random);
            Write(Path.Combine(NewRoot, names[i]), @new);
        }

        // Written last, so a run that stops midway leaves no marker and the next one starts over.
        File.WriteAllText(marker, "");
    }

    public string OldRoot { get; }

    public string NewRoot { get; }

    /// <summary>Relative paths of the files that differ between the trees.</summary>
    public IReadOnlyList<string> EditedFiles { get; }

    private static string Script(Random random, int lines)
    {
        var text = new StringBuilder();
        for (var line = 0; line < lines; line++) text.Append(Line(random)).Append('\n');
        return text.ToString();
    }

    private static string Line(Random random)
    {
        var indent = new string(' ', random.Next(0, 4) * 4);
        var words = Enumerable.Range(0, random.Next(2, 9)).Select(_ => Words[random.Next(Words.Length)]);
        return indent + string.Join(' ', words) + (random.Next(4) == 0 ? $" = {random.Next(1000)}" : "");
    }

    private static byte[] EditScript(byte[] old, Random random)
    {
        var lines = Encoding.UTF8.GetString(old).Split('\n').ToList();
        lines[random.Next(lines.Count)] = Line(random);
        lines.InsertRange(random.Next(lines.Count), Script(random, random.Next(3, 12)).TrimEnd('\n').Split('\n'));
        // At least 40 lines, the empty piece after the last newline and 3 inserted lines make 44
        // entries or more. The start is at least 11 entries before the end and at most 7 are
        // removed, so the range fits.
        var from = random.Next(lines.Count - 10);
        lines.RemoveRange(from, random.Next(1, 8));
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    // Blobs are half noise, half repeated records, like compressed textures beside mesh tables.
    private static byte[] Blob(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes.AsSpan(0, length / 2));
        var record = new byte[48];
        random.NextBytes(record);
        // Neighbouring records differ in at most one byte, and the last is cut to fit: a
        // 16,384-byte blob gets 170 whole records and 32 bytes of another.
        for (var at = length / 2; at < length; at += record.Length)
        {
            record[random.Next(record.Length)] = (byte)random.Next(256);
            record.AsSpan(0, Math.Min(record.Length, length - at)).CopyTo(bytes.AsSpan(at));
        }

        return bytes;
    }

    private static byte[] EditBlob(byte[] old, Random random)
    {
        var bytes = old.ToList();
        for (var e = 0; e < 4; e++)
        {
            // The smallest blob has 16,384 bytes, so keeping 300 back leaves room for the 200
            // overwritten. The 3,000 kept back below do the same for a removal of up to 1,999.
            var at = random.Next(bytes.Count - 300);
            for (var k = 0; k < 200; k++) bytes[at + k] = (byte)random.Next(256);
        }

        var insert = new byte[random.Next(100, 2000)];
        random.NextBytes(insert);
        bytes.InsertRange(random.Next(bytes.Count), insert);
        bytes.RemoveRange(random.Next(bytes.Count - 3000), random.Next(100, 2000));
        return [.. bytes];
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
