using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Assets;

/// <summary>
/// The engine's asset state: the decoders, the loaded bundles and the built-in resources. One
/// belongs to each <see cref="EngineHost"/> (<see cref="EngineHost.Assets"/>).
/// </summary>
public sealed class AssetServices
{
    private readonly Func<string> resourcesRoot;
    private BuiltinResources? resources;

    /// <param name="mainThread">Where asynchronous loads complete.</param>
    /// <param name="resourcesRoot">The folder of the built-in resources, asked on first use.</param>
    public AssetServices(MainThreadQueue mainThread, Func<string> resourcesRoot)
    {
        MainThread = mainThread;
        this.resourcesRoot = resourcesRoot;
        Resolver = new BundleAssetResolver(this);
    }

    /// <summary>The name of the built-in resources folder inside the packaged content.</summary>
    public const string ResourcesFolder = "Resources";

    public MainThreadQueue MainThread { get; }

    /// <summary>How asset bytes become objects; the render, text and audio layers add theirs.</summary>
    public AssetDecoderRegistry Decoders { get; } = new();

    /// <summary>The loaded bundles by name.</summary>
    public LoadedBundles Loaded { get; } = new();

    /// <summary>The assets packaged loose under the content's "Resources" folder, loaded by path.</summary>
    public BuiltinResources Resources => resources ??= new BuiltinResources(resourcesRoot(), Decoders);

    /// <summary>
    /// Resolves <c>{ "asset": "path" }</c> fields from the loaded bundles, then the built-in resources.
    /// Set it as <see cref="SceneManager.Assets"/> so templates and scenes can refer to assets.
    /// </summary>
    public IAssetResolver Resolver { get; }

    internal AssetBundle Register(BundleFile file)
    {
        var bundle = new AssetBundle(file, this);
        if (Loaded.TryAdd(bundle)) return bundle;
        var other = Loaded.Find(bundle.Name)!;
        file.Dispose();
        throw new InvalidOperationException($"Bundle file {file.Source} cannot be loaded: a bundle named '{bundle.Name}' is already loaded from {other.Source}; unload it first.");
    }
}
