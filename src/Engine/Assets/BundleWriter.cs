using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tarnvale.Engine.Assets;

/// <summary>
/// Writes bundle files (<see cref="BundleFormat"/>). Assets keep the order they were added in, and
/// the output depends on nothing but the inputs, so the same assets give the same bytes.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, AssetKind Kind, byte[] Bytes, bool? Compress)> assets = new();
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    /// <param name="bundleName">The name the bundle is known by once loaded (for example "prefab/ui/window/bag/bagwindow.tbundle").</param>
    public BundleWriter(string bundleName)
    {
        CheckName(bundleName, "bundle name");
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => assets.Count;

    /// <summary>
    /// Adds an asset. With <paramref name="compress"/> null the writer deflates it when that saves at
    /// least a tenth (images and sounds that are already compressed stay stored).
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty, too long or already used.</exception>
    public BundleWriter Add(string name, AssetKind kind, byte[] bytes, bool? compress = null)
    {
        CheckName(name, "asset name");
        if (!names.Add(name)) throw new ArgumentException($"The bundle '{BundleName}' already has an asset named '{name}'.", nameof(name));
        assets.Add((name, kind, bytes, compress));
        return this;
    }

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray()
    {
        var stored = new List<(byte[] Bytes, bool Compressed)>(assets.Count);
        foreach (var asset in assets) stored.Add(Store(asset.Bytes, asset.Compress));

        using var index = new MemoryStream();
        WriteName(index, BundleName);
        long offset = 0;
        Span<byte> fixedPart = stackalloc byte[BundleFormat.EntryFixedSize - 2];
        for (var i = 0; i < assets.Count; i++)
        {
            var (name, kind, raw, _) = assets[i];
            WriteName(index, name);
            fixedPart[0] = (byte)kind;
            fixedPart[1] = stored[i].Compressed ? BundleFormat.DeflateFlag : (byte)0;
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[2..], (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[10..], (ulong)stored[i].Bytes.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[18..], (ulong)raw.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(fixedPart[26..], Crc32C.Compute(raw));
            index.Write(fixedPart);
            offset += stored[i].Bytes.Length;
        }

        var indexBytes = index.ToArray();
        var dataOffset = BundleFormat.HeaderSize + indexBytes.Length;
        var total = dataOffset + offset;
        var output = new byte[total];
        var header = output.AsSpan(0, BundleFormat.HeaderSize);
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)assets.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)indexBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], Crc32C.Compute(indexBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], (ulong)dataOffset);
        BinaryPrimitives.WriteUInt64LittleEndian(header[32..], (ulong)total);
        indexBytes.CopyTo(output, BundleFormat.HeaderSize);
        var at = dataOffset;
        foreach (var (bytes, _) in stored)
        {
            bytes.CopyTo(output, at);
            at += bytes.Length;
        }

        return output;
    }

    /// <summary>Writes the bundle to a file, replacing it only once the whole file is written.</summary>
    public void WriteTo(string path)
    {
        var bytes = ToArray();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    private static (byte[] Bytes, bool Compressed) Store(byte[] raw, bool? compress)
    {
        if (compress == false || raw.Length < 64) return (raw, false);
        using var buffer = new MemoryStream();
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
        var packed = buffer.ToArray();
        var worthIt = compress == true ? packed.Length < raw.Length : packed.Length <= raw.Length * 9L / 10;
        return worthIt ? (packed, true) : (raw, false);
    }

    private static void WriteName(Stream into, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        into.Write(length);
        into.Write(bytes);
    }

    private static void CheckName(string name, string what)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) throw new ArgumentException($"The {what} is empty.");
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes) throw new ArgumentException($"The {what} '{name}' is longer than {BundleFormat.MaxNameBytes} bytes.");
    }
}
