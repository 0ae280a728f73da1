using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Assets;

/// <summary>
/// Resolves a document's <c>{ "asset": "textures/icons/coin.png" }</c> to the asset of that exact
/// name in a loaded bundle (the content build names bundle assets by their path under assets/),
/// then to the built-in resource of that path. The bundle holding it must be loaded first, which
/// the bundle manifest's dependencies arrange.
/// </summary>
internal sealed class BundleAssetResolver(AssetServices services) : IAssetResolver
{
    public object? Resolve(string path, Type type)
    {
        foreach (var bundle in services.Loaded.All)
        {
            if (!bundle.HasExactAsset(path)) continue;
            var asset = bundle.LoadAsset(path, type);
            if (asset is not null) return asset;
        }

        return services.Resources.Load(path, type);
    }
}
