using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace LuaFramework;

/// <summary>
/// Builds a delta from the old file itself rather than from its signature. A hash index over 16-byte
/// blocks of the old file finds where a stretch of the new file came from; each hit is checked byte for
/// byte and extended forwards and backwards, so copies start and end at the exact byte an edit begins or
/// ends and the literal data shrinks to about the bytes that are really new. The copy command already
/// takes any offset and length, so the output is the same delta format the device applies. For small
/// files, whose deltas travel deflated and are mostly fixed costs, the commands are chosen by what the
/// deflated delta weighs (see <c>SmallestDeflated</c>).
/// </summary>
/// <remarks>
/// Both files are held in memory or mapped (the publisher's machine, not the device), up to
/// <see cref="MaximumFileLength"/> each; beyond that, build from a signature with <see cref="DeltaBuilder"/>.
/// </remarks>
public sealed class BasisDeltaBuilder
{
    /// <summary>The longest old or new file this builder takes.</summary>
    public const long MaximumFileLength = 1L << 30;

    private const int BlockLength = 16;

    // A copy splits the literal run around it: 17 bytes of copy command plus 9 of a new data header.
    private const int MinimumCopyLength = 32;

    // About this many old blocks are indexed; larger files index every n-th block position. A stretch
    // still matches once it runs past one indexed position, and the backward extension recovers its start.
    // The scan of new bytes looks a slot up at every position, so the table (two slots a block, 2 MiB
    // here) is kept small enough to stay in the processor's cache: every 512th position of 64 MiB.
    private const int IndexedBlocks = 1 << 17;

    private const int ProgressInterval = 4 * 1024 * 1024;

    // Deltas of files up to this size, with up to this many literal bytes, get the cost-aware parse: there
    // the fixed costs of commands weigh, and its time (about 4 ms per KiB of literals in the worst case,
    // text rewritten in the same words) and memory (about 60 bytes a literal byte) stay small.
    private const int CostAwareFileLength = 4 << 20;
    private const int CostAwareLiteralLength = 64 << 10;

    // Cost sets whose parses, each kept where it deflates smallest, came closest to the least a content
    // tree of scripts and binary assets could travel as: a copy costs five to seven bytes deflated, a
    // literal byte of text about one.
    private static readonly ParseCosts[] ParseCostsTried =
    [
        new(LiteralBits: 8, CopyBits: 44, DataHeaderBits: 44, MinimumCopyLength: 7),
        new(LiteralBits: 8, CopyBits: 36, DataHeaderBits: 44, MinimumCopyLength: 5),
        new(LiteralBits: 8, CopyBits: 44, DataHeaderBits: 44, MinimumCopyLength: 9),
        new(LiteralBits: 8, CopyBits: 52, DataHeaderBits: 30, MinimumCopyLength: 5),
        new(LiteralBits: 8, CopyBits: 16, DataHeaderBits: 30, MinimumCopyLength: 10, LiteralBitsByFrequency: true),
        new(LiteralBits: 8, CopyBits: 16, DataHeaderBits: 20, MinimumCopyLength: 6, LiteralBitsByFrequency: true),
        new(LiteralBits: 8, CopyBits: 20, DataHeaderBits: 20, MinimumCopyLength: 8, LiteralBitsByFrequency: true),
    ];

    /// <summary>True when both lengths are within what this builder takes.</summary>
    public static bool Accepts(long oldLength, long newLength) => oldLength <= MaximumFileLength && newLength <= MaximumFileLength;

    /// <summary>
    /// Writes the delta that turns <paramref name="basis"/> into <paramref name="newFile"/> (both read
    /// from their current position to their end) to <paramref name="delta"/>. A seekable delta stream gets
    /// the digest of the new file filled in at the end; otherwise the digest is computed first.
    /// </summary>
    public void Build(Stream basis, Stream newFile, Stream delta, IProgressReporter? progress = null)
    {
        // The new file is read, then hashed, while the old one is read and indexed.
        var newBytes = Task.Run(() => ReadAll(newFile, "new file"));
        var digest = Task.Run(async () => SHA1.HashData(await newBytes));
        BlockIndex index;
        try
        {
            index = new BlockIndex(ReadAll(basis, "old file"));
        }
        catch
        {
            // Never leave the reader running on a stream the caller is about to close; the first error is the one to raise.
            WaitIgnoringFailure(newBytes);
            throw;
        }

#pragma warning disable RS0030 // delta worker: the scan needs the whole new file the reader loaded beside the index
        Build(index, newBytes.GetAwaiter().GetResult(), digest, delta, progress);
#pragma warning restore RS0030
    }

    /// <summary>Writes the delta that turns <paramref name="oldBytes"/> into <paramref name="newBytes"/>.</summary>
    public void Build(byte[] oldBytes, byte[] newBytes, Stream delta, IProgressReporter? progress = null) =>
        Build(new BlockIndex(oldBytes), newBytes, Task.Run(() => SHA1.HashData(newBytes)), delta, progress);

    /// <summary>
    /// Writes the delta that turns the file <paramref name="oldFile"/> into <paramref name="newFile"/>,
    /// reading both through memory maps. Neither file may be truncated meanwhile (the system ends a
    /// process that reads a mapped page past a file's end); one rewritten meanwhile is an <see cref="IOException"/>.
    /// </summary>
    public void Build(string oldFile, string newFile, Stream delta, IProgressReporter? progress = null)
    {
        using var oldMap = new MappedFile(oldFile, MaximumFileLength, "old file");
        using var newMap = new MappedFile(newFile, MaximumFileLength, "new file");
        var newBytes = newMap.Memory;
        var digest = Task.Run(() => SHA1.HashData(newBytes.Span));
        try
        {
            Build(new BlockIndex(oldMap.Memory), newBytes, digest, delta, progress);
        }
        finally
        {
            // The digest reads the mapped new file: the map must outlive it, also when the delta failed.
            WaitIgnoringFailure(digest);
        }

        oldMap.ThrowIfChanged("old file");
        newMap.ThrowIfChanged("new file");
    }

    // The digest runs beside the index and the scan; all of them only read the new bytes.
    private static void Build(BlockIndex index, ReadOnlyMemory<byte> newBytes, Task<byte[]> digest, Stream delta, IProgressReporter? progress)
    {
        var pieces = new Scan(index, newBytes, progress).Run();
        if (index.Old.Length <= CostAwareFileLength && newBytes.Length <= CostAwareFileLength && LiteralLength(pieces) <= CostAwareLiteralLength)
        {
#pragma warning disable RS0030 // delta worker: every candidate carries the digest, which deflates with it
            var hash = digest.GetAwaiter().GetResult();
#pragma warning restore RS0030
            delta.Write(SmallestDeflated(index.Old, newBytes, pieces, hash));
            delta.Flush();
            return;
        }

        var writer = new DeltaWriter(delta);
        var fillHashLater = delta.CanSeek;
#pragma warning disable RS0030 // delta worker: a stream that cannot seek takes the digest before the commands
        writer.WriteMetadata(BinaryFormat.Sha1AlgorithmName, fillHashLater ? new byte[BinaryFormat.Sha1HashLength] : digest.GetAwaiter().GetResult());
#pragma warning restore RS0030
        Write(writer, newBytes, pieces);
        writer.Finish();
        if (fillHashLater)
        {
#pragma warning disable RS0030 // delta worker: the digest that ran beside the scan is written once it finished
            writer.OverwriteExpectedHash(digest.GetAwaiter().GetResult());
#pragma warning restore RS0030
            delta.Flush();
        }
    }

    /// <summary>
    /// A small file's delta travels deflated in the patch archive, where its fixed costs (the header, 17 bytes
    /// a copy) weigh most: the scan's parse and cost-aware re-parses of its literal runs are each written
    /// and deflated as the archive deflates them, and the smallest one is kept.
    /// </summary>
    private static byte[] SmallestDeflated(ReadOnlyMemory<byte> old, ReadOnlyMemory<byte> newBytes, List<DeltaPiece> scanned, byte[] hash)
    {
        var best = Serialize(newBytes, scanned, hash);
        var bestDeflated = DeflatedLength(best);
        if (scanned.All(piece => piece.IsCopy) || old.Length < ShortMatchIndex.KeyLength) return best;
        var index = new ShortMatchIndex(old);
        var parsers = scanned.Where(piece => !piece.IsCopy)
            .ToDictionary(piece => piece.Start, piece => new LiteralRunParser(index, newBytes.Slice((int)piece.Start, (int)piece.Length), piece.Start));
        var literalCosts = LiteralRunParser.LiteralCostsByFrequency(scanned.Where(piece => !piece.IsCopy).Select(piece => newBytes.Slice((int)piece.Start, (int)piece.Length)));
        foreach (var costs in ParseCostsTried)
        {
            if (parsers.Values.All(parser => parser.HasNoMatch(costs.MinimumCopyLength))) continue;
            var pieces = new List<DeltaPiece>(scanned.Count * 4);
            foreach (var piece in scanned)
            {
                if (piece.IsCopy) pieces.Add(piece);
                else parsers[piece.Start].Parse(costs, literalCosts, pieces);
            }

            foreach (var candidate in new[] { Serialize(newBytes, pieces, hash), Serialize(newBytes, OnRecentPages(index, pieces), hash) })
            {
                var deflated = DeflatedLength(candidate);
                if (deflated < bestDeflated) (best, bestDeflated) = (candidate, deflated);
            }
        }

        return best;
    }

    /// <summary>
    /// Moves each short copy to another place in the old file that holds the same bytes, when one lies on
    /// the same 256-byte page as a recent copy: the copy command then repeats bytes of that one's (the
    /// start's upper bytes and the zeros after them), which deflate codes as one match instead of literals.
    /// </summary>
    private static List<DeltaPiece> OnRecentPages(ShortMatchIndex index, List<DeltaPiece> pieces)
    {
        const int ShortCopy = 64;
        const int PagesRemembered = 8;
        var moved = new List<DeltaPiece>(pieces.Count);
        var pages = new List<long>(PagesRemembered);
        foreach (var piece in pieces)
        {
            var placed = piece;
            if (piece.IsCopy && piece.Length < ShortCopy && !pages.Contains(piece.Start >> 8))
            {
                for (var i = pages.Count - 1; i >= 0; i--)
                {
                    var found = index.FindOnPage((int)piece.Start, (int)piece.Length, pages[i]);
                    if (found < 0) continue;
                    placed = DeltaPiece.Copy(found, piece.Length);
                    break;
                }
            }

            moved.Add(placed);
            if (!placed.IsCopy) continue;
            pages.Remove(placed.Start >> 8);
            if (pages.Count == PagesRemembered) pages.RemoveAt(0);
            pages.Add(placed.Start >> 8);
        }

        return moved;
    }

    private static long LiteralLength(List<DeltaPiece> pieces)
    {
        var length = 0L;
        foreach (var piece in pieces)
        {
            if (!piece.IsCopy) length += piece.Length;
        }

        return length;
    }

    private static byte[] Serialize(ReadOnlyMemory<byte> newBytes, List<DeltaPiece> pieces, byte[] hash)
    {
        using var output = new MemoryStream();
        var writer = new DeltaWriter(output);
        writer.WriteMetadata(BinaryFormat.Sha1AlgorithmName, hash);
        Write(writer, newBytes, pieces);
        writer.Finish();
        return output.ToArray();
    }

    private static long DeflatedLength(byte[] delta)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(delta);
        return output.Length;
    }

    private static void Write(DeltaWriter writer, ReadOnlyMemory<byte> newBytes, List<DeltaPiece> pieces)
    {
        var bytes = newBytes.Span;
        foreach (var piece in pieces)
        {
            if (piece.IsCopy) writer.WriteCopy(piece.Start, piece.Length);
            else writer.WriteData(bytes.Slice((int)piece.Start, (int)piece.Length));
        }
    }

    // For a worker of this builder's own that reads what the caller is about to close or unmap.
    private static void WaitIgnoringFailure(Task task)
    {
        try
        {
#pragma warning disable RS0030 // delta worker: its own reader or digest must stop before its input goes away
            task.Wait();
#pragma warning restore RS0030
        }
        catch (AggregateException)
        {
        }
    }

    private static byte[] ReadAll(Stream stream, string role)
    {
        var length = stream.CanSeek ? stream.Length - stream.Position : -1;
        if (length > MaximumFileLength)
            throw new ArgumentException($"The {role} holds {length:N0} bytes, more than the {MaximumFileLength:N0} a delta from the old file takes; build the delta from a signature instead.");
        if (length < 0)
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }

        var bytes = GC.AllocateUninitializedArray<byte>((int)length);
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Where each indexed 16-byte block of the old file starts.</summary>
    private sealed class BlockIndex
    {
        public BlockIndex(ReadOnlyMemory<byte> oldBytes)
        {
            Old = oldBytes;
            var old = oldBytes.Span;
            var blocks = Math.Max(0, old.Length - BlockLength + 1);
            var step = Math.Max(1, (blocks + IndexedBlocks - 1) / IndexedBlocks);
            var bits = Math.Clamp(64 - BitOperations.LeadingZeroCount((ulong)Math.Max(1, blocks / step - 1)) + 1, 8, 30);
            Table = new ulong[1 << bits];
            Shift = 64 - bits;
            // Filled back to front so that the first occurrence of a block wins: copies then tend to come
            // from the same region as their neighbours.
            for (var position = (blocks - 1) / step * step; position >= 0; position -= step)
            {
                var hash = Hash(old, position);
                Table[(int)(hash >> Shift)] = Entry(hash, position);
            }
        }

        public ReadOnlyMemory<byte> Old { get; }

        /// <summary>
        /// Per slot (the top bits of a block's hash): the low 32 bits of the hash above block start + 1;
        /// 0 for an empty slot. The stored hash bits turn away almost every block of new bytes without a
        /// read of the old file at a random place, which is what a scan over new bytes mostly waits on.
        /// </summary>
        public ulong[] Table { get; }

        public int Shift { get; }

        public static ulong Hash(ReadOnlySpan<byte> data, int position)
        {
            var span = data.Slice(position, BlockLength);
            var low = BinaryPrimitives.ReadUInt64LittleEndian(span);
            var high = BinaryPrimitives.ReadUInt64LittleEndian(span[8..]);
            return (low * 0x9E3779B97F4A7C15UL + BitOperations.RotateLeft(high, 31)) * 0xC2B2AE3D27D4EB4FUL;
        }

        public static ulong Entry(ulong hash, int position) => (hash << 32) | (uint)(position + 1);

        /// <summary>The block start an entry holds when its stored hash bits match <paramref name="hash"/>, or -1.</summary>
        public static int Candidate(ulong entry, ulong hash) => (uint)entry != 0 && (entry >> 32) == (uint)hash ? (int)(uint)entry - 1 : -1;
    }

    /// <summary>One pass over the new file against the index of the old one, giving the delta's pieces in order.</summary>
    private sealed class Scan
    {
        private readonly ReadOnlyMemory<byte> oldBytes;
        private readonly ReadOnlyMemory<byte> newBytes;
        private readonly IProgressReporter? progress;
        private readonly ulong[] table;
        private readonly int shift;
        private readonly List<DeltaPiece> pieces = new();

        public Scan(BlockIndex index, ReadOnlyMemory<byte> newBytes, IProgressReporter? progress)
        {
            oldBytes = index.Old;
            table = index.Table;
            shift = index.Shift;
            this.newBytes = newBytes;
            this.progress = progress;
        }

        public List<DeltaPiece> Run()
        {
            var old = oldBytes.Span;
            var current = newBytes.Span;
            var length = current.Length;
            var last = length - BlockLength;
            var position = 0;
            var literalStart = 0;
            // Old minus new offset of the last copy: after an overwrite the old file resumes at the same distance.
            var lastDistance = 0L;
            var nextReport = ProgressInterval;
            while (position <= last)
            {
                if (position >= nextReport)
                {
                    progress?.ReportProgress("Building delta", position, length);
                    nextReport = position + ProgressInterval;
                }

                var source = FindSource(old, current, position, lastDistance);
                if (source < 0)
                {
                    position++;
                    continue;
                }

                var forward = BlockLength + CommonLength(old, current, source + BlockLength, position + BlockLength);
                var backward = 0;
                while (position - backward > literalStart && source - backward > 0 && old[source - backward - 1] == current[position - backward - 1]) backward++;
                if (forward + backward < MinimumCopyLength)
                {
                    position++;
                    continue;
                }

                AddLiteral(literalStart, position - backward);
                AddCopy(source - backward, forward + backward);
                lastDistance = (long)source - position;
                position += forward;
                literalStart = position;
            }

            AddLiteral(literalStart, length);
            progress?.ReportProgress("Building delta", length, length);
            return pieces;
        }

        private void AddLiteral(int start, int end)
        {
            if (end > start) pieces.Add(DeltaPiece.Literal(start, end - start));
        }

        // Copies of adjacent old ranges become one piece, as the writer would merge their commands.
        private void AddCopy(long start, long length)
        {
            if (pieces.Count > 0 && pieces[^1] is { IsCopy: true } previous && previous.Start + previous.Length == start)
                pieces[^1] = DeltaPiece.Copy(previous.Start, previous.Length + length);
            else
                pieces.Add(DeltaPiece.Copy(start, length));
        }

        // Where in the old file the block at `position` also stands, or -1.
        private int FindSource(ReadOnlySpan<byte> old, ReadOnlySpan<byte> current, int position, long lastDistance)
        {
            var resumed = position + lastDistance;
            if (lastDistance != 0 && resumed >= 0 && resumed <= old.Length - BlockLength && BlockEquals(old, current, (int)resumed, position)) return (int)resumed;
            var hash = BlockIndex.Hash(current, position);
            var candidate = BlockIndex.Candidate(table[(int)(hash >> shift)], hash);
            return candidate >= 0 && BlockEquals(old, current, candidate, position) ? candidate : -1;
        }

        private static bool BlockEquals(ReadOnlySpan<byte> old, ReadOnlySpan<byte> current, int source, int position)
        {
            ref var a = ref MemoryMarshal.GetReference(old);
            ref var b = ref MemoryMarshal.GetReference(current);
            return Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref a, source)) == Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref b, position))
                && Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref a, source + 8)) == Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref b, position + 8));
        }

        private static int CommonLength(ReadOnlySpan<byte> old, ReadOnlySpan<byte> current, int source, int position)
        {
            if (source >= old.Length || position >= current.Length) return 0;
            return old[source..].CommonPrefixLength(current[position..]);
        }
    }
}
