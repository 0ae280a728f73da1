/*
 * Checks how ResourceManager resolves bundle names, loads bundles at once or over several frames,
 * and unloads them, using bundle files written to disk for each test. The constructor writes the
 * packaged bundles and their manifest, then creates the manager. A test that resolves or loads
 * anything calls Init first. Asynchronous answers arrive through callbacks while host frames run,
 * so those tests collect them in locals and run the host until they are there.
 */
using System.Text;
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Shell.Tests.framework;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.resources;

public sealed class ResourceManagerTests : IDisposable
{
    private const string Ext = AppConst.ExtName;
    private readonly PackagedGame game = new();
    private readonly ResourceManager manager;

    public ResourceManagerTests()
    {
        // The window depends on one bundle in its own folder and one outside it, a difference the
        // unloading test relies on. Two entries end in "/bag", so the short name "Bag" fits both,
        // and the lookup test expects the one listed first, ui/bag.
        game.Manifest(
            new BundleManifestEntry("prefab/ui/window/bag/bagwindow" + Ext, ["prefab/ui/window/bag/bagicons" + Ext, "prefab/common/shared" + Ext]),
            new BundleManifestEntry("prefab/ui/window/bag/bagicons" + Ext, []),
            new BundleManifestEntry("prefab/common/shared" + Ext, []),
            new BundleManifestEntry("ui/bag" + Ext, []),
            new BundleManifestEntry("other/bag" + Ext, []));
        // The texts carry the bundle's name, so an answer shows where it came from: asset "a" of
        // ui/bag reads "packaged ui/bag" and "b" reads "second ui/bag".
        foreach (var name in new[] { "prefab/ui/window/bag/bagwindow", "prefab/ui/window/bag/bagicons", "prefab/common/shared", "ui/bag", "other/bag" })
            Bundle(game.Packaged, name + Ext, ("a", "packaged " + name), ("b", "second " + name));
        manager = new SceneObject(ManagerName.Resource).AddComponent<ResourceManager>();
    }

    public void Dispose() => game.Dispose();

    /// <summary>Each asset is a text and, under "{asset}.t", a template whose root object is named by the text.</summary>
    private static void Bundle(string root, string name, params (string Asset, string Text)[] assets)
    {
        var writer = new BundleWriter(name);
        foreach (var (asset, text) in assets)
        {
            writer.Add(asset, AssetKind.Text, Encoding.UTF8.GetBytes(text));
            // The doubled dollar sign makes single braces literal JSON and {{text}} the inserted
            // value. The text goes in unescaped, so it must hold no quote or backslash.
            writer.Add(asset + ".t", AssetKind.Template, Encoding.UTF8.GetBytes($$"""{ "objects": [ { "name": "{{text}}" } ] }"""));
        }

        var path = Path.Combine(root, name);
        // Names such as "ui/bag" contain folders that may not exist under the root yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteTo(path);
    }

    /// <summary>
    /// No frame runs between the call and the check, so Initialize has to invoke its callback
    /// before it returns.
    /// </summary>
    private void Init()
    {
        var ran = false;
        manager.Initialize(AppConst.AssetDir, () => ran = true);
        Assert.True(ran);
    }

    [Theory]
    [InlineData("Bag", "ui/bag" + Ext)]
    [InlineData("ui/Bag", "ui/bag" + Ext)]
    [InlineData("bagwindow", "prefab/ui/window/bag/bagwindow" + Ext)]
    [InlineData(AppConst.AssetDir, AppConst.AssetDir)]
    [InlineData("missing", null)]
    public void Short_names_resolve_through_the_manifest(string given, string? expected)
    {
        Init();
        // Opened after Init, so it holds only what the lookup itself logs.
        using var log = new CapturedLog();
        Assert.Equal(expected, manager.GetRealAssetPath(given));
        if (expected is null) Assert.NotEmpty(log.Containing("GetRealAssetPath Error:>>missing" + Ext));
    }

    [Fact]
    public void The_data_directory_copy_wins_and_its_manifest_is_used_when_present()
    {
        // Only ui/bag gets a second copy, so other/bag must still come from the packaged folder.
        // This test writes no manifest beside the copy, and the count of 5 matches the packaged
        // one.
        Bundle(Util.DataPath, "ui/bag" + Ext, ("a", "updated"));
        Init();
        Assert.Equal("updated", ((TextAsset)manager.LoadPrefabSync("ui/bag", "a")!).Text);
        Assert.Equal("packaged other/bag", ((TextAsset)manager.LoadPrefabSync("other/bag", "a")!).Text);
        Assert.Equal(5, manager.AllManifest.Count);
    }

    [Fact]
    public void The_synchronous_path_does_not_lower_case()
    {
        Init();
        Assert.Null(manager.LoadPrefabSync("ui/Bag", "a"));
        Assert.NotNull(manager.LoadPrefabSync("ui/bag", "a"));
    }

    [Fact]
    public void Two_requests_before_the_bundle_loads_share_one_loader_and_answer_in_order()
    {
        Init();
        var answers = new List<string>();
        // Anything that is not a Template prints as "nil", so a null and an asset of another type
        // look the same here.
        static string Names(object?[] objs) => string.Join("|", objs.Select(o => (o as Tarnvale.Engine.Scenes.Template)?.Name ?? "nil"));
        manager.LoadPrefab("Bag", "a.t", objs => answers.Add("first:" + Names(objs)));
        manager.LoadPrefab("ui/bag", ["b.t", "a.t"], objs => answers.Add("second:" + Names(objs)));
        manager.LoadPrefab("Bag", "a", objs => answers.Add("text as template:" + Names(objs)));
        manager.LoadPrefab("Bag", "missing", objs => answers.Add("missing:" + Names(objs)));
        // No frame has run yet, so an entry here would mean that a callback ran inside LoadPrefab.
        Assert.Empty(answers);
        Assert.True(game.Host.RunUntil(() => answers.Count == 4, 10));
        Assert.Equal(["first:packaged ui/bag", "second:second ui/bag|packaged ui/bag", "text as template:nil", "missing:nil"], answers);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui/bag" + Ext);
    }

    [Fact]
    public void Requests_for_a_missing_bundle_file_are_dropped_without_callbacks()
    {
        // The manifest still lists the bundle, so the name resolves and the failure comes from
        // reading the file.
        File.Delete(Path.Combine(game.Packaged, "other/bag" + Ext));
        Init();
        using var seen = new CapturedLog();
        var called = false;
        manager.LoadPrefab("other/bag", "a.t", _ => called = true);
        // The bundle loads on a worker; wait for its failure rather than for a number of frames.
        Assert.True(game.Host.RunUntil(() => seen.Containing("Could not find file").Any(), 10));
        // Extra frames give a stray callback the chance to run before the flag is checked.
        game.Host.RunFrames(3);
        Assert.False(called);
        // The loader is gone, so a later request starts again rather than queueing behind it.
        Bundle(game.Packaged, "other/bag" + Ext, ("a", "late"));
        manager.LoadPrefab("other/bag", "a.t", _ => called = true);
        Assert.True(game.Host.RunUntil(() => called, 10), string.Join("\n", seen.Entries.Select(e => e.Level + " " + e.Message)));
    }

    [Fact]
    public void Unloading_follows_the_policy_and_takes_only_the_screens_own_dependencies()
    {
        Init();
        Assert.NotNull(manager.LoadAssetBundle("prefab/ui/window/bag/bagwindow"));
        Assert.Equal(3, AssetBundle.GetAllLoadedAssetBundles().Count(b => b.Name.StartsWith("prefab/", StringComparison.Ordinal)));
        // bagicons shares the window's folder and goes with it; shared lies elsewhere and stays
        // loaded.
        manager.UnloadAssetBundle("prefab/ui/window/bag/bagwindow" + Ext);
        var left = AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).ToList();
        Assert.DoesNotContain("prefab/ui/window/bag/bagwindow" + Ext, left);
        Assert.DoesNotContain("prefab/ui/window/bag/bagicons" + Ext, left);
        Assert.Contains("prefab/common/shared" + Ext, left);

        manager.LoadAssetBundle("ui/bag");
        // The list is separated by commas and its names have no extension, yet it protects the
        // bundle that is unloaded by its full name.
        manager.setShouldNotUnloadBundle("ui/bag,ui/other");
        manager.UnloadAssetBundle("ui/bag" + Ext);
        Assert.Contains(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui/bag" + Ext);
    }

    [Fact]
    public void A_bundle_cannot_be_unloaded_while_its_loader_runs()
    {
        Init();
        using var log = new CapturedLog();
        var done = false;
        manager.LoadAssetBundle("other/bag");
        manager.LoadPrefab("other/bag", "a.t", _ => done = true);
        // No frame has run since LoadPrefab, so its loader is still busy. The refusal must also
        // leave the request intact, which the callback below proves.
        manager.UnloadAssetBundle("other/bag");
        Assert.NotEmpty(log.Containing("other/bag" + Ext + "is Async Loading,  can't be unload!"));
        Assert.True(game.Host.RunUntil(() => done, 10));
    }

    /// <summary>
    /// long.Parse throws on a decimal point or a unit suffix, so the text must be a bare whole
    /// number.
    /// </summary>
    [Fact]
    public void Total_memory_is_a_number_of_megabytes() => Assert.True(long.Parse(manager.GetTotalMemory()) > 0);
}
