using Tarnvale.Engine.Assets;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Turns image assets (PNG, JPEG, BMP, TGA) into textures and whole-image sprites on the running
/// engine's render backend, so templates and scenes can write <c>{ "asset": "textures/city/tower.png" }</c>
/// in a sprite or texture field. A load of any type keeps giving the encoded bytes.
/// </summary>
public static class TextureAssetDecoders
{
    /// <summary>Adds the texture and sprite decoders to <paramref name="decoders"/>.</summary>
    public static void Register(AssetDecoderRegistry decoders)
    {
        decoders.Register<ITexture>(AssetKind.Texture, static data => RenderWorld.Current.Backend.LoadTexture(data.Name, data.Bytes));
        decoders.Register(AssetKind.Texture, static data =>
            new Sprite(data.Name, RenderWorld.Current.Backend.LoadTexture(data.Name, data.Bytes)) { OwnsTexture = true });
    }
}
