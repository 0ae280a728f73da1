namespace LuaFramework;

/// <summary>The signature of an old file: its algorithms and its chunks in file order.</summary>
public sealed class Signature(string hashAlgorithm, string rollingChecksumAlgorithm, IReadOnlyList<ChunkSignature> chunks)
{
    /// <summary>Name of the chunk digest algorithm ("SHA1").</summary>
    public string HashAlgorithm { get; } = hashAlgorithm;

    /// <summary>Name of the rolling checksum algorithm ("Adler32").</summary>
    public string RollingChecksumAlgorithm { get; } = rollingChecksumAlgorithm;

    /// <summary>The chunks, each with its start offset in the old file.</summary>
    public IReadOnlyList<ChunkSignature> Chunks { get; } = chunks;
}
