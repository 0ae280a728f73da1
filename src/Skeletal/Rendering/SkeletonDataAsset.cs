using System.Text;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Render;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Formats;
using Tarnvale.Skeletal.State;

namespace Tarnvale.Skeletal.Rendering;

/// <summary>
/// A loaded skeleton as content holds it: the data, its cross-fade times, and the atlas texture and
/// material made on first use from the image the binary carries. <see cref="Clear"/> releases the
/// data and disposes the texture; animations holding the asset then draw nothing.
/// </summary>
public sealed class SkeletonDataAsset
{
    private SkeletonData? data;
    private AnimationStateData? stateData;
    private ITexture? texture;
    private Material? material;

    public SkeletonDataAsset(string name, SkeletonData data)
    {
        Name = name;
        this.data = data;
    }

    public string Name { get; }

    /// <summary>The data, or null once cleared.</summary>
    public SkeletonData? SkeletonData => data;

    /// <summary>Cross-fade seconds between animations without a pair of their own.</summary>
    public float DefaultMix
    {
        get => StateData?.DefaultMix ?? 0f;
        set
        {
            if (StateData is { } s) s.DefaultMix = value;
        }
    }

    public AnimationStateData? StateData => data is null ? null : stateData ??= new AnimationStateData(data);

    /// <summary>The atlas texture, loaded from the carried image on first use; null when cleared or without an image.</summary>
    public ITexture? Texture
    {
        get
        {
            if (texture is { IsAlive: true } || data is null || data.ImageBytes.Length == 0) return texture is { IsAlive: true } ? texture : null;
            texture = Graphics.LoadTexture(Name + "#" + data.Atlas.ImageName, data.ImageBytes);
            texture.Filter = TextureFilter.Bilinear;
            return texture;
        }
        set => texture = value;
    }

    /// <summary>The tinted-shader material showing the atlas, made on first use; renderers draw with it unless overridden.</summary>
    public Material? Material
    {
        get
        {
            if (data is null) return null;
            if (material is null)
            {
                material = new Material(SkeletonShaders.Tinted, Name);
                material.MainTexture = Texture;
            }

            return material;
        }
        set => material = value;
    }

    /// <summary>Reads a binary skeleton or, for development, the JSON form.</summary>
    public static SkeletonDataAsset Load(string name, byte[] bytes, float scale = 1f)
    {
        var data = SkeletonBinary.LooksLikeBinary(bytes)
            ? SkeletonBinary.Read(bytes, name)
            : new SkeletonJson { Scale = scale }.Read(Encoding.UTF8.GetString(bytes), name);
        return new SkeletonDataAsset(name, data);
    }

    /// <summary>Lets bundles and built-in resources load ".skel" assets (bytes) as skeleton data assets.</summary>
    public static void RegisterDecoder(AssetDecoderRegistry decoders) =>
        decoders.Register(AssetKind.Bytes, static asset => Load(asset.Name, asset.Bytes));

    /// <summary>Releases the data and the texture.</summary>
    public void Clear()
    {
        data = null;
        stateData = null;
        if (texture is { IsAlive: true }) texture.Dispose();
        texture = null;
        material = null;
    }

    public override string ToString() => Name;
}
