namespace LuaFramework;

/// <summary>
/// One chunk of a signature: where it starts in the old file (derived, not stored), its length, its
/// rolling checksum and its SHA-1 digest.
/// </summary>
public readonly record struct ChunkSignature(long StartOffset, short Length, uint RollingChecksum, byte[] Hash);
