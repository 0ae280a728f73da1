using Tarnvale.Engine.Assets;

namespace Tarnvale.Content.Build;

/// <summary>One asset of a planned bundle: its name in the bundle, its kind and its source file.</summary>
public sealed record PlannedAsset(string AssetName, AssetKind Kind, ContentFile File);

/// <summary>A bundle the build will write: its name, variant, assets and the bundles it depends on.</summary>
public sealed class PlannedBundle(string name, string variant)
{
    /// <summary>The full bundle name, also its path under StreamingAssets ("textures/icons.tbundle", "textures/atlas.tbundle.hd").</summary>
    public string Name { get; } = name;

    /// <summary>The variant ("hd"), or "".</summary>
    public string Variant { get; } = variant;

    public List<PlannedAsset> Assets { get; } = new();

    /// <summary>Direct dependencies, by name.</summary>
    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
}
