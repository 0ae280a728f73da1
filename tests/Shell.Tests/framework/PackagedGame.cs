using System.Text;
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;

namespace Tarnvale.Shell.Tests.framework;

/// <summary>
/// A packaged game on disk for framework tests: the manifest bundle, Lua bundles under "lua64/"
/// made from script sources, and a host whose packaged content and data directory point at it.
/// </summary>
public sealed class PackagedGame : IDisposable
{
    public PackagedGame()
    {
        Root = Path.Combine(Path.GetTempPath(), "tv-game-" + Guid.NewGuid().ToString("N"));
        Packaged = Path.Combine(Root, "package");
        Directory.CreateDirectory(Packaged);
        Host = new HeadlessHost();
        Host.Engine.UseApplication(new ApplicationOptions { DataRoot = Root, StreamingAssetsPath = Packaged, Platform = RuntimePlatform.LinuxPlayer });
        AppFacade.Release();
        // No expansion file comes with these packages; the launch takes it as confirmed and goes on to the script boot.
        AndroidPlugins.obbFileCorrect = true;
    }

    public string Root { get; }

    public string Packaged { get; }

    public HeadlessHost Host { get; }

    /// <summary>Writes a bundle of Lua scripts: script path ("LuaFramework/Lua/Main") to source.</summary>
    public PackagedGame Scripts(string folderRoot, string bundleFile, params (string Path, string Source)[] scripts)
    {
        var writer = new BundleWriter(bundleFile);
        foreach (var (path, source) in scripts)
        {
            var name = path[(path.LastIndexOf('/') + 1)..] + ".lua.bytes";
            writer.Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(source));
        }

        var file = Path.Combine(folderRoot, bundleFile);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        writer.WriteTo(file);
        return this;
    }

    /// <summary>Writes the manifest bundle "StreamingAssets" listing the given bundles.</summary>
    public PackagedGame Manifest(params BundleManifestEntry[] bundles)
    {
        new BundleWriter(BundleManifest.BundleName)
            .Add(BundleManifest.AssetName, AssetKind.Manifest, new BundleManifest(bundles).ToJson())
            .WriteTo(Path.Combine(Packaged, BundleManifest.BundleName));
        return this;
    }

    /// <summary>The host object and the entry component, as the main scene has them.</summary>
    public SceneObject StartMainScene()
    {
        var host = new SceneObject(ManagerName.Game);
        new SceneObject("Main").AddComponent<Main>();
        return host;
    }

    public void Dispose()
    {
        Host.Dispose();
        AppFacade.Release();
        AndroidPlugins.obbFileCorrect = false;
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
