namespace Tarnvale.Engine.Assets;

/// <summary>The raw bytes of one asset, as a decoder receives them.</summary>
/// <param name="Name">The asset's name (in its bundle, or its resource path).</param>
/// <param name="Kind">What the bytes hold.</param>
/// <param name="Bytes">The raw (inflated, checked) bytes; the decoder may keep them.</param>
/// <param name="Source">Where they came from ("bundle file …: asset …"), for error messages.</param>
public readonly record struct AssetData(string Name, AssetKind Kind, byte[] Bytes, string Source);
