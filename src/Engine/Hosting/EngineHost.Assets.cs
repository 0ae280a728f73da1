using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.Hosting;

/// <summary>The host's asset state: decoders, loaded bundles and built-in resources.</summary>
public sealed partial class EngineHost
{
    private AssetServices? assets;

    /// <summary>
    /// The asset decoders, the loaded bundles and the built-in resources of this host; the resources
    /// folder is the packaged content's "Resources".
    /// </summary>
    public AssetServices Assets
    {
        get
        {
            lock (servicesGate)
            {
                if (assets is not null) return assets;
                assets = new AssetServices(MainThread, () => Path.Combine(Application.StreamingAssetsPath, AssetServices.ResourcesFolder));
                Render.TextureAssetDecoders.Register(assets.Decoders);
                Text.FontAssetDecoders.Register(assets.Decoders);
                Render.MaterialAssetDecoders.Register(assets.Decoders);
                return assets;
            }
        }
    }
}
