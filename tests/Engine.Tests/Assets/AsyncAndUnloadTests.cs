/*
 * Exercises loading bundles and assets asynchronously and unloading bundles, against a headless
 * engine host. Each test writes a small three-asset bundle to its own temporary directory, starts
 * loads through static AssetBundle calls, and drives the host's frames until they finish.
 * BundleWaiter covers the same path from inside a routine, yielding on the bundle and then on an
 * asset. The unload tests check what stays usable afterwards: objects already handed out, the
 * bundle's registered name and loads still in flight.
 */
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.Tests.Platform;

namespace Tarnvale.Engine.Tests.Assets;

/// <summary>Waits for a bundle load in a routine, as the resource manager's loaders do.</summary>
public sealed class BundleWaiter : Behaviour
{
    public string Path = "";
    public AssetBundle? Loaded;
    public object? Asset;
    public bool Finished;

    /// <summary>
    /// Yields each load operation itself, so the routine resumes once that operation is done. "a"
    /// is the short name of a.txt. Finished is set last, so a test that polls it can rely on Loaded
    /// and Asset being assigned.
    /// </summary>
    public IEnumerator<object?> LoadBoth()
    {
        var load = AssetBundle.LoadFromFileAsync(Path);
        yield return load;
        Loaded = load.AssetBundle;
        var asset = Loaded!.LoadAssetAsync<TextAsset>("a");
        yield return asset;
        Asset = asset.Asset;
        Finished = true;
    }
}

public sealed class AsyncAndUnloadTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestDirectory dir = new();

    /// <summary>
    /// Takes the host down before removing the directory, because bundles opened by a test read
    /// from files inside it.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Keeps the slash in the bundle's own name but not in the file name: "ui/async.tbundle" lands
    /// in ui_async.tbundle, so no subdirectory is needed. Calling it twice with one name writes to
    /// the same path again.
    /// </summary>
    private string Write(string name = "ui/async.tbundle")
    {
        var path = dir.Combine(name.Replace('/', '_'));
        new BundleWriter(name)
            .Add("a.txt", AssetKind.Text, "alpha"u8.ToArray())
            .Add("w.template.json", AssetKind.Template, """{ "objects": [ { "name": "W" } ] }"""u8.ToArray())
            .Add("p.png", AssetKind.Texture, [1, 2, 3])
            .WriteTo(path);
        return path;
    }

    /// <summary>
    /// No frame runs between the call and the first assertion, so the load cannot be done yet. The
    /// callback is attached in that gap and records which thread it ran on.
    /// </summary>
    [Fact]
    public void An_asynchronous_load_completes_on_a_later_frame_and_registers_the_bundle()
    {
        var load = AssetBundle.LoadFromFileAsync(Write());
        Assert.False(load.IsDone);
        var completedOnMain = false;
        load.Completed += _ => completedOnMain = host.Engine.MainThread.IsMainThread;

        Assert.True(host.RunUntil(() => load.IsDone));
        Assert.True(completedOnMain);
        Assert.Null(load.Error);
        Assert.Same(load.AssetBundle, AssetBundle.GetLoaded("ui/async.tbundle"));
    }

    [Fact]
    public void A_routine_waits_for_a_bundle_and_then_an_asset()
    {
        var o = new SceneObject("waiter");
        var waiter = o.AddComponent<BundleWaiter>();
        waiter.Path = Write();
        waiter.StartRoutine(waiter.LoadBoth());

        Assert.True(host.RunUntil(() => waiter.Finished));
        Assert.Equal("alpha", Assert.IsType<TextAsset>(waiter.Asset).Text);
    }

    /// <summary>
    /// Reading AssetBundle before the load is done forces it to finish on the spot. The three extra
    /// frames give the background work time to report in, and the single listed bundle shows that
    /// it does not register a second time.
    /// </summary>
    [Fact]
    public void Taking_the_bundle_of_a_load_in_flight_finishes_it_at_once()
    {
        var load = AssetBundle.LoadFromFileAsync(Write());
        var bundle = load.AssetBundle;
        Assert.True(load.IsDone);
        Assert.NotNull(bundle);
        host.RunFrames(3);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_missing_file_finishes_the_load_with_an_error_and_no_bundle()
    {
        var load = AssetBundle.LoadFromFileAsync(dir.Combine("nope.tbundle"));
        Assert.True(host.RunUntil(() => load.IsDone));
        Assert.Null(load.AssetBundle);
        Assert.Contains("nope.tbundle", load.Error);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Loading "w" synchronously first puts the template in the bundle's cache. The asynchronous
    /// request still waits for a later frame, then hands back that same object. An unknown name is
    /// not a failure: both Asset and Error stay null.
    /// </summary>
    [Fact]
    public void Asynchronous_asset_loads_of_missing_and_known_assets_complete_later()
    {
        var bundle = AssetBundle.Open(Write());
        var known = bundle.LoadAsset<Template>("w");
        var again = bundle.LoadAssetAsync<Template>("w");
        var missing = bundle.LoadAssetAsync("nothing");
        Assert.False(again.IsDone);
        Assert.True(host.RunUntil(() => again.IsDone && missing.IsDone));
        Assert.Same(known, again.Asset);
        Assert.Null(missing.Asset);
        Assert.Null(missing.Error);
    }

    /// <summary>
    /// Text and template are loaded before the unload, so they no longer depend on the bundle: the
    /// text stays readable and the template can still be instantiated. Asking the unloaded bundle
    /// for anything more throws.
    /// </summary>
    [Fact]
    public void Unloading_without_objects_keeps_them_and_frees_the_name()
    {
        var path = Write();
        var bundle = AssetBundle.Open(path);
        var text = bundle.LoadAsset<TextAsset>("a")!;
        var template = bundle.LoadAsset<Template>("w")!;

        bundle.Unload(unloadAllLoadedObjects: false);

        Assert.False(bundle.IsLoaded);
        Assert.Null(AssetBundle.GetLoaded("ui/async.tbundle"));
        Assert.Equal("alpha", text.Text);
        Assert.False(text.IsReleased);
        Assert.Equal("W", template.Instantiate().Name);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("a"));
        // The file is closed: the same bundle can be loaded again, and the file can be replaced.
        File.Delete(path);
        Assert.NotSame(bundle, AssetBundle.Open(Write()));
    }

    /// <summary>
    /// "p" is loaded twice on purpose. The EncodedAsset request bypasses the decoder, while the
    /// untyped one goes through the default decoder, so exactly one FakeTexture is created. The
    /// second Unload must be harmless.
    /// </summary>
    [Fact]
    public void Unloading_with_objects_releases_them()
    {
        var disposables = new List<FakeTexture>();
        host.Engine.Assets.Decoders.Register(AssetKind.Texture, data =>
        {
            var t = new FakeTexture(data.Bytes.Length);
            disposables.Add(t);
            return t;
        }, isDefault: true);
        var bundle = AssetBundle.Open(Write());
        var text = bundle.LoadAsset<TextAsset>("a")!;
        var encoded = bundle.LoadAsset<EncodedAsset>("p")!;
        bundle.LoadAsset("p");

        bundle.Unload(unloadAllLoadedObjects: true);
        bundle.Unload(unloadAllLoadedObjects: true);

        Assert.True(text.IsReleased);
        Assert.Empty(text.Bytes);
        Assert.True(encoded.IsReleased);
        Assert.True(Assert.Single(disposables).Disposed);
    }

    /// <summary>
    /// The bundle is unloaded before any frame runs, so the pending load must still reach IsDone,
    /// with an error instead of an asset. Otherwise a routine waiting on it would hang.
    /// </summary>
    [Fact]
    public void An_asset_load_in_flight_when_its_bundle_unloads_completes_empty()
    {
        var bundle = AssetBundle.Open(Write());
        var load = bundle.LoadAssetAsync("a");
        bundle.Unload(false);
        Assert.True(host.RunUntil(() => load.IsDone));
        Assert.Null(load.Asset);
        Assert.Contains("unloaded", load.Error);
    }

    /// <summary>
    /// The two bundles need different names, since a second bundle with a loaded name is refused.
    /// </summary>
    [Fact]
    public void Unload_all_empties_the_loaded_list()
    {
        AssetBundle.Open(Write("a.tbundle"));
        AssetBundle.Open(Write("b.tbundle"));
        Assert.Equal(["a.tbundle", "b.tbundle"], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name));
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
