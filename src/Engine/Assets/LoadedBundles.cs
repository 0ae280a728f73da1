namespace Tarnvale.Engine.Assets;

/// <summary>The bundles this engine has loaded, by name, in load order. Main thread only.</summary>
public sealed class LoadedBundles
{
    private readonly List<AssetBundle> inOrder = new();
    private readonly Dictionary<string, AssetBundle> byName = new(StringComparer.Ordinal);

    /// <summary>The loaded bundles, oldest first.</summary>
    public IReadOnlyList<AssetBundle> All => inOrder;

    public int Count => inOrder.Count;

    /// <summary>The loaded bundle of this name, or null.</summary>
    public AssetBundle? Find(string name) => byName.GetValueOrDefault(name);

    internal bool TryAdd(AssetBundle bundle)
    {
        if (!byName.TryAdd(bundle.Name, bundle)) return false;
        inOrder.Add(bundle);
        return true;
    }

    internal void Remove(AssetBundle bundle)
    {
        if (byName.TryGetValue(bundle.Name, out var registered) && ReferenceEquals(registered, bundle))
        {
            byName.Remove(bundle.Name);
            inOrder.Remove(bundle);
        }
    }
}
