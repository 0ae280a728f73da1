namespace Tarnvale.Engine.Assets;

/// <summary>
/// An image, font or sound as stored, for when no decoder for its kind is registered (headless tools,
/// tests) or the caller wants the encoded file itself.
/// </summary>
public sealed class EncodedAsset(string name, AssetKind kind, byte[] bytes)
{
    private byte[] bytes = bytes;

    public string Name { get; } = name;

    public AssetKind Kind { get; } = kind;

    /// <summary>The encoded file's bytes; empty once released.</summary>
    public byte[] Bytes => bytes;

    public bool IsReleased { get; private set; }

    /// <summary>Drops the bytes so they can be collected.</summary>
    public void Release()
    {
        IsReleased = true;
        bytes = [];
    }

    public override string ToString() => $"{Name} ({Kind})";
}
