using System.Text;

namespace Tarnvale.Engine.Assets;

/// <summary>
/// Text or bytes loaded from a bundle or the built-in resources: Lua chunks, data tables, JSON.
/// Every asset can be loaded as one, whatever its kind, to get at its bytes.
/// </summary>
public sealed class TextAsset
{
    private byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        this.bytes = bytes;
    }

    /// <summary>The asset's name.</summary>
    public string Name { get; }

    /// <summary>The raw bytes; empty once the asset was released.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped), decoded on first use.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);

    /// <summary>True once the bundle it came from was unloaded with its objects (or the caller released it).</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Drops the bytes so they can be collected; later reads see an empty asset.</summary>
    public void Release()
    {
        IsReleased = true;
        bytes = [];
        text = "";
    }

    public override string ToString() => Name;
}
