using System.IO.Compression;

namespace Tarnvale.Engine.Assets;

/// <summary>
/// An open bundle: its index and the storage its asset bytes are read from. Reads are thread-safe,
/// so asynchronous loads read on workers while the main thread reads other assets.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    private readonly IBundleStorage storage;
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    private LooseNames? looseNames;
    private int disposed;

    private BundleFile(IBundleStorage storage, BundleIndex index, string source)
    {
        this.storage = storage;
        Index = index;
        Source = source;
        byName.EnsureCapacity(index.Entries.Length);
        for (var i = 0; i < index.Entries.Length; i++) byName[index.Entries[i].Name] = i;
    }

    public BundleIndex Index { get; }

    /// <summary>The file path, or a description of the memory the bundle came from.</summary>
    public string Source { get; }

    public bool IsDisposed => Volatile.Read(ref disposed) != 0;

    /// <summary>Opens a bundle file and reads its index.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="BundleFormatException">The file is not a readable bundle.</exception>
    public static BundleFile Open(string path)
    {
        var storage = new FileBundleStorage(path);
        return Open(storage, path);
    }

    /// <summary>Reads a bundle held in memory.</summary>
    public static BundleFile Open(ReadOnlyMemory<byte> bytes, string source) => Open(new MemoryBundleStorage(bytes), source);

    private static BundleFile Open(IBundleStorage storage, string source)
    {
        try
        {
            return new BundleFile(storage, BundleIndex.Read(storage, source), source);
        }
        catch
        {
            storage.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The entry an asset name means: the exact name, then the name ignoring case; a name without
    /// '/' also matches a file name ("coin.png" for "textures/icons/coin.png"), and a name without
    /// '.' a short name ("coin"). A name that matches none of these is missing, so asking for
    /// "Foo.other.lua.bytes" never yields "Foo.lua.bytes". -1 when none.
    /// </summary>
    public int Find(string name)
    {
        if (byName.TryGetValue(name, out var i)) return i;
        var loose = Volatile.Read(ref looseNames) ?? BuildLooseNames();
        if (loose.IgnoringCase.TryGetValue(name, out i)) return i;
        if (name.Contains('/')) return -1;
        if (loose.FileNames.TryGetValue(name, out i)) return i;
        return !name.Contains('.') && loose.ShortNames.TryGetValue(name, out i) ? i : -1;
    }

    /// <summary>Builds the loose names once; a lookup on another thread meanwhile may build its own copy, and one of them is kept.</summary>
    private LooseNames BuildLooseNames()
    {
        var built = new LooseNames(Index.Entries);
        return Interlocked.CompareExchange(ref looseNames, built, null) ?? built;
    }

    public bool HasExact(string name) => byName.ContainsKey(name);

    /// <summary>The raw bytes of an asset, checked against its checksum.</summary>
    /// <exception cref="BundleFormatException">The stored bytes are damaged.</exception>
    /// <exception cref="ObjectDisposedException">The bundle was unloaded.</exception>
    public byte[] Read(int entryIndex)
    {
        var entry = Index.Entries[entryIndex];
        var stored = new byte[entry.StoredLength];
        ReadStored(entry.Offset, stored);
        if (entry.Compressed) return Decode(entry, stored);
        // A stored asset's bytes are its raw bytes: check them in place rather than copy them.
        Verify(entry, stored);
        return stored;
    }

    private void ReadStored(long offset, Span<byte> into)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (storage.Read(Index.DataOffset + offset, into) != into.Length)
            throw new BundleFormatException($"Bundle file {Source} ended while reading asset data; it was changed while open.");
    }

    private byte[] Decode(BundleEntry entry, ReadOnlySpan<byte> stored)
    {
        byte[] raw;
        if (!entry.Compressed)
        {
            raw = stored.ToArray();
        }
        else
        {
            raw = new byte[entry.RawLength];
            Inflate(entry, stored, raw);
        }

        Verify(entry, raw);
        return raw;
    }

    private void Verify(BundleEntry entry, ReadOnlySpan<byte> raw)
    {
        if (Crc32C.Compute(raw) != entry.Checksum)
            throw new BundleFormatException($"Bundle file {Source}: the asset '{entry.Name}' is damaged (checksum mismatch).");
    }

    private unsafe void Inflate(BundleEntry entry, ReadOnlySpan<byte> stored, byte[] raw)
    {
        try
        {
            fixed (byte* pointer = stored)
            {
                using var input = new UnmanagedMemoryStream(pointer, stored.Length);
                using var inflater = new DeflateStream(input, CompressionMode.Decompress);
                var total = 0;
                while (total < raw.Length)
                {
                    var read = inflater.Read(raw, total, raw.Length - total);
                    if (read == 0) break;
                    total += read;
                }

                if (total != raw.Length || inflater.ReadByte() >= 0)
                    throw new BundleFormatException($"Bundle file {Source}: the asset '{entry.Name}' inflates to a different length than its index says ({entry.RawLength} bytes).");
            }
        }
        catch (InvalidDataException exception)
        {
            throw new BundleFormatException($"Bundle file {Source}: the asset '{entry.Name}' is damaged ({exception.Message}).", exception);
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0) storage.Dispose();
    }

    /// <summary>
    /// The names an asset also answers to besides its own. Built on the first lookup by any other name:
    /// code and scripts mostly ask by the exact name, and a bundle of many assets would otherwise pay
    /// three more tables and two substrings per asset each time it opens.
    /// </summary>
    private sealed class LooseNames
    {
        public LooseNames(BundleEntry[] entries)
        {
            for (var i = 0; i < entries.Length; i++)
            {
                var name = entries[i].Name;
                IgnoringCase.TryAdd(name, i);
                FileNames.TryAdd(AssetKinds.FileName(name), i);
                ShortNames.TryAdd(AssetKinds.ShortName(name), i);
            }
        }

        public Dictionary<string, int> IgnoringCase { get; } = new(StringComparer.OrdinalIgnoreCase);

        public Dictionary<string, int> FileNames { get; } = new(StringComparer.OrdinalIgnoreCase);

        public Dictionary<string, int> ShortNames { get; } = new(StringComparer.OrdinalIgnoreCase);
    }
}
