/*
 * Gives the delta tests their inputs as byte arrays, without touching the disk. One road runs the
 * real builders: Signature feeds Delta, and Apply replays the result on the old bytes. The other
 * assembles a delta by hand: RawDelta writes a valid header and appends whatever Copy, Data or the
 * test supplies, so malformed commands can be made too.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.HotUpdate;

/// <summary>Builds signatures and deltas in memory and generates deterministic file pairs.</summary>
public static class DeltaFixture
{
    public static byte[] Signature(byte[] basis, int chunkSize = SignatureBuilder.DefaultChunkSize)
    {
        using var output = new MemoryStream();
        new SignatureBuilder(chunkSize).Build(new MemoryStream(basis), new SignatureWriter(output));
        return output.ToArray();
    }

    public static byte[] Delta(byte[] basis, byte[] newFile, int chunkSize = SignatureBuilder.DefaultChunkSize)
    {
        // The chunk size reaches the delta builder only through the signature, which is written
        // and read back here, so this also exercises the signature format.
        var signature = new SignatureReader(new MemoryStream(Signature(basis, chunkSize))).ReadSignature();
        using var output = new MemoryStream();
        new DeltaBuilder().Build(new MemoryStream(newFile), signature, output);
        return output.ToArray();
    }

    /// <summary>The delta matched against the old file itself, at byte granularity.</summary>
    public static byte[] DeltaFromBasis(byte[] basis, byte[] newFile)
    {
        using var output = new MemoryStream();
        new BasisDeltaBuilder().Build(new MemoryStream(basis), new MemoryStream(newFile), output);
        return output.ToArray();
    }

    /// <summary>Applies a delta in memory; returns the verification result and the output.</summary>
    public static (bool Verified, byte[] Output) Apply(byte[] basis, byte[] delta)
    {
        using var output = new MemoryStream();
        // A digest mismatch comes back as false with the output still filled; a malformed delta
        // throws instead.
        var verified = DeltaApplier.Apply(new MemoryStream(basis), new DeltaReader(new MemoryStream(delta)), output);
        return (verified, output.ToArray());
    }

    /// <summary>
    /// The same length and seed give the same bytes, so a failing case can be repeated.
    /// </summary>
    public static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A delta header (magic, version, "SHA1", the digest, ">>>") followed by raw command bytes.</summary>
    public static byte[] RawDelta(byte[] expectedHash, params byte[][] commands)
    {
        using var output = new MemoryStream();
        // The metadata must be written first, since the commands follow it directly. With a
        // 20-byte digest it takes 42 bytes.
        new DeltaWriter(output).WriteMetadata(BinaryFormat.Sha1AlgorithmName, expectedHash);
        foreach (var command in commands) output.Write(command);
        return output.ToArray();
    }

    /// <summary>
    /// One command byte, then start at offset 1 and length at offset 9, eight bytes each, 17 in
    /// all. Neither value is checked, so negative or huge ones pass through.
    /// </summary>
    public static byte[] Copy(long start, long length)
    {
        var bytes = new byte[17];
        bytes[0] = BinaryFormat.CopyCommand;
        BitConverter.TryWriteBytes(bytes.AsSpan(1), start);
        BitConverter.TryWriteBytes(bytes.AsSpan(9), length);
        return bytes;
    }

    /// <summary>
    /// The declared length is independent of the payload: Data(10, [1, 2, 3]) is 12 bytes long,
    /// claims 10 and carries 3.
    /// </summary>
    public static byte[] Data(long declaredLength, byte[] payload)
    {
        var bytes = new byte[9 + payload.Length];
        bytes[0] = BinaryFormat.DataCommand;
        BitConverter.TryWriteBytes(bytes.AsSpan(1), declaredLength);
        payload.CopyTo(bytes, 9);
        return bytes;
    }
}
