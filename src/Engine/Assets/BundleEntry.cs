namespace Tarnvale.Engine.Assets;

/// <summary>One asset of a bundle's index: where its bytes are and how they are stored.</summary>
/// <param name="Name">The asset's name in the bundle (a content path such as "textures/icons/coin.png", or "Main.lua.bytes").</param>
/// <param name="Kind">What the asset holds.</param>
/// <param name="Compressed">True when the stored bytes are raw deflate.</param>
/// <param name="Offset">Where the stored bytes start, from the start of the data.</param>
/// <param name="StoredLength">Length of the stored bytes.</param>
/// <param name="RawLength">Length of the asset once inflated.</param>
/// <param name="Checksum">CRC-32C of the raw bytes.</param>
public readonly record struct BundleEntry(string Name, AssetKind Kind, bool Compressed, long Offset, long StoredLength, long RawLength, uint Checksum);
