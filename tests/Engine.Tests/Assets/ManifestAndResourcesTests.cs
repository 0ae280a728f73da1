/*
 * Checks how a bundle manifest lists, resolves, serialises and rejects its entries, and how the
 * engine finds assets through it and through the Resources folder. The manifest tests work in
 * memory: they build a small dependency graph or parse JSON bytes, then compare the answers. The
 * second class needs real files, so it gives each test a temporary directory and a headless host
 * whose application paths point into it. Its tests write a bundle or loose files there first and
 * then load them back through the engine.
 */
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.Tests.Platform;

namespace Tarnvale.Engine.Tests.Assets;

public sealed class BundleManifestTests
{
    /// <summary>
    /// Builds a fresh manifest per call, so tests share no instance. Entry order matters, because
    /// the expected dependency lists follow it. The graph holds a two-level chain (bagwindow to
    /// bag_res to the hd atlas), two variants of one name, and a cycle between the loop bundles.
    /// </summary>
    private static BundleManifest Sample() => new([
        new("fonts/main.tbundle", []),
        new("textures/common.tbundle", ["fonts/main.tbundle"]),
        new("textures/atlas.tbundle.hd", [], "hd"),
        new("textures/atlas.tbundle.sd", [], "sd"),
        new("prefab/ui/window/bag/bag_res.tbundle", ["textures/atlas.tbundle.hd"]),
        new("prefab/ui/window/bag/bagwindow.tbundle", ["prefab/ui/window/bag/bag_res.tbundle", "textures/common.tbundle"]),
        new("loop/a.tbundle", ["loop/b.tbundle"]),
        new("loop/b.tbundle", ["loop/a.tbundle"]),
    ]);

    /// <summary>
    /// The result follows manifest order, not the order of discovery: bagwindow names bag_res
    /// first, yet bag_res comes last because its entry stands after the fonts, common and hd atlas
    /// entries. The loop case shows that a cycle ends and that a bundle is left out of its own
    /// list. An unknown name gives an empty array, not an exception.
    /// </summary>
    [Theory]
    [InlineData("prefab/ui/window/bag/bagwindow.tbundle", new[] { "fonts/main.tbundle", "textures/common.tbundle", "textures/atlas.tbundle.hd", "prefab/ui/window/bag/bag_res.tbundle" })]
    [InlineData("textures/common.tbundle", new[] { "fonts/main.tbundle" })]
    [InlineData("fonts/main.tbundle", new string[0])]
    [InlineData("loop/a.tbundle", new[] { "loop/b.tbundle" })]
    [InlineData("unknown.tbundle", new string[0])]
    public void All_dependencies_are_transitive_and_in_manifest_order(string bundle, string[] expected) =>
        Assert.Equal(expected, Sample().GetAllDependencies(bundle));

    [Fact]
    public void Lists_bundles_variants_and_direct_dependencies()
    {
        var manifest = Sample();
        Assert.Equal(8, manifest.GetAllAssetBundles().Length);
        Assert.Equal("fonts/main.tbundle", manifest.GetAllAssetBundles()[0]);
        Assert.Equal(["textures/atlas.tbundle.hd", "textures/atlas.tbundle.sd"], manifest.GetAllAssetBundlesWithVariant());
        // Direct dependencies keep the order in which the entry declares them, unlike the
        // transitive list, and leave out what those bundles need in turn.
        Assert.Equal(["prefab/ui/window/bag/bag_res.tbundle", "textures/common.tbundle"], manifest.GetDirectDependencies("prefab/ui/window/bag/bagwindow.tbundle"));
    }

    [Fact]
    public void Round_trips_through_its_json_form()
    {
        var again = BundleManifest.Parse(Sample().ToJson(), "test");
        Assert.Equal(Sample().GetAllAssetBundles(), again.GetAllAssetBundles());
        Assert.Equal(Sample().GetAllDependencies("prefab/ui/window/bag/bagwindow.tbundle"), again.GetAllDependencies("prefab/ui/window/bag/bagwindow.tbundle"));
        // Comparing the serialised forms also covers what the two lookups above miss, such as
        // variants and the loop entries.
        Assert.Equal(Sample().ToJson(), again.ToJson());
    }

    [Theory]
    [InlineData("""{ "bundles": [ { "name": "a", "dependencies": ["b"] } ] }""", "does not list")]
    [InlineData("""{ "bundles": [ { "name": "a" }, { "name": "a" } ] }""", "listed twice")]
    [InlineData("""{ "format": 2, "bundles": [] }""", "format 2")]
    [InlineData("""[ 1 ]""", "\"bundles\" array")]
    [InlineData("""{ "bundles": [ """, "not valid JSON")]
    public void A_bad_manifest_says_what_is_wrong(string json, string expected)
    {
        // The second argument names the source of the bytes. It has to appear in the message
        // beside the reason, so that a log reader knows which manifest is bad.
        var error = Assert.Throws<BundleFormatException>(() => BundleManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json), "StreamingAssets"));
        Assert.Contains("StreamingAssets", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData(new byte[] { 0xee, 0x3e, 0xeb })]
    [InlineData(new byte[] { 0xc3 })]
    public void A_name_that_is_not_utf8_is_a_format_error(byte[] damage)
    {
        // The damaged bytes are spliced in raw between UTF-8 literals, since a C# string could not
        // carry them unchanged into the parser.
        byte[] json = [.. "{ \"bundles\": [ { \"name\": \"ui/bag"u8, .. damage, .. "\" } ] }"u8];

        var error = Assert.Throws<BundleFormatException>(() => BundleManifest.Parse(json, "StreamingAssets"));

        Assert.StartsWith("StreamingAssets:", error.Message);
    }

    [Fact]
    public void A_dependency_that_is_not_a_string_is_a_format_error() =>
        Assert.Throws<BundleFormatException>(() => BundleManifest.Parse("""{ "bundles": [ { "name": "a", "dependencies": [1] } ] }"""u8, "StreamingAssets"));
}

public sealed class ManifestBundleAndResourcesTests : IDisposable
{
    private readonly TestDirectory dir = new();
    private readonly HeadlessHost host;

    public ManifestBundleAndResourcesTests()
    {
        host = new HeadlessHost();
        host.Engine.UseApplication(new ApplicationOptions { DataRoot = dir.Combine("data"), StreamingAssetsPath = dir.Combine("StreamingAssets") });
    }

    public void Dispose()
    {
        // The host goes first, because its application paths point into the directory that is
        // deleted next.
        host.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void The_manifest_loads_from_the_manifest_bundle()
    {
        var path = dir.Combine("StreamingAssets", BundleManifest.BundleName);
        var manifest = new BundleManifest([new("a.tbundle", []), new("b.tbundle", ["a.tbundle"])]);
        // The manifest travels as an ordinary asset: its JSON is stored under AssetName in a
        // bundle named BundleName, and LoadAsset has to turn it back into a BundleManifest.
        new BundleWriter(BundleManifest.BundleName).Add(BundleManifest.AssetName, AssetKind.Manifest, manifest.ToJson()).WriteTo(path);

        var loaded = AssetBundle.Open(path).LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["a.tbundle"], loaded.GetAllDependencies("b.tbundle"));
    }

    [Fact]
    public void Built_in_resources_load_by_path_with_or_without_extension()
    {
        var root = dir.Combine("StreamingAssets", "Resources", "ui");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "Loading.template.json"), """{ "objects": [ { "name": "Loading" } ] }""");
        File.WriteAllText(Path.Combine(root, "Loading.txt"), "text beside it");
        var resources = host.Engine.Assets.Resources;

        // Two files share the stem "Loading". The requested type picks the template here, while
        // the full file name picks the text file below.
        Assert.Equal("Loading", resources.Load<Template>("ui/Loading")!.Name);
        Assert.Equal("text beside it", resources.Load<TextAsset>("ui/Loading.txt")!.Text);
        // Letter case and the extension don't affect identity: both spellings must return the same
        // instance, not two equal copies.
        Assert.Same(resources.Load<Template>("ui/loading"), resources.Load<Template>("ui/Loading.template.json"));
        Assert.Null(resources.Load("ui/missing"));
        // A path that climbs out of the resource folder gives null, just as a missing asset does,
        // so callers need no exception handling for either.
        Assert.Null(resources.Load("../../outside"));
        Assert.NotNull(host.Engine.Assets.Resolver.Resolve("ui/Loading", typeof(Template)));
    }
}
