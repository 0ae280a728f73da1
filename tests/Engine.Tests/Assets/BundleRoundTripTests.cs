/*
 * Checks that what BundleWriter writes is what AssetBundle reads back, across names, kinds,
 * compression, caching and decoders. Most tests share one bundle from WriteEveryKind, whose seven
 * assets cover each kind used here plus an empty one, so changing that list affects counts, order
 * and sizes asserted elsewhere. Later tests go a step further and instantiate templates whose
 * fields name assets, which the host resolves from loaded bundles. Static AssetBundle calls act on
 * the engine of the host that the test instance holds.
 */
using System.Text;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.Tests.Platform;

namespace Tarnvale.Engine.Tests.Assets;

/// <summary>A decoded picture, standing in for what the render layer registers.</summary>
public sealed class FakeTexture(int length) : IDisposable
{
    /// <summary>
    /// Holds the number of encoded bytes the decoder was given, not a picture dimension, so a test
    /// can tell that the right data reached it.
    /// </summary>
    public int Length { get; } = length;

    /// <summary>
    /// Lets a test see whether unloading a bundle disposed the decoded objects it had handed out.
    /// </summary>
    public bool Disposed { get; private set; }

    public void Dispose() => Disposed = true;
}

public sealed class BundleRoundTripTests : IDisposable
{
    private const string WindowTemplate = """
        { "objects": [ { "name": "BagWindow", "rect": { "sizeDelta": [100, 50] }, "children": [ { "name": "Title" } ] } ] }
        """;

    /// <summary>
    /// Starts like a PNG signature but holds no decodable picture. That is enough where the bytes
    /// are only stored, compared or passed to FakeTexture; tests that build sprites need
    /// OnePixelPng.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4];
    private readonly HeadlessHost host = new();
    private readonly TestDirectory dir = new();

    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Assets are added in an order that the load-all test depends on, and the table's text starts
    /// with a byte order mark to check that Text drops it.
    /// </summary>
    private string WriteEveryKind()
    {
        // The line is 12 bytes long, so 500 copies give the 6000 bytes that the length and
        // compression tests count on.
        var repeated = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("local x = 1\n", 500)));
        var path = dir.Combine("every.tbundle");
        new BundleWriter("prefab/every.tbundle")
            .Add("prefab/every/BagWindow.template.json", AssetKind.Template, Encoding.UTF8.GetBytes(WindowTemplate))
            .Add("Main.lua.bytes", AssetKind.Bytes, repeated)
            .Add("data/table.json", AssetKind.Text, "\uFEFF{\"a\":1}"u8.ToArray())
            .Add("textures/coin.png", AssetKind.Texture, Png)
            .Add("fonts/body.ttf", AssetKind.Font, [0, 1, 0, 0, 9])
            .Add("audio/click.wav", AssetKind.Audio, "RIFF...."u8.ToArray())
            .Add("empty.bytes", AssetKind.Bytes, [])
            .WriteTo(path);
        return path;
    }

    /// <summary>
    /// Each asset is asked for by a different form of name, such as a full path, a file name or a
    /// bare "click", so lookup is covered along with content. With no decoder registered, a picture
    /// comes back as an EncodedAsset holding its raw bytes.
    /// </summary>
    [Fact]
    public void Every_kind_comes_back_as_written()
    {
        var bundle = AssetBundle.Open(WriteEveryKind());

        Assert.Equal("prefab/every.tbundle", bundle.Name);
        Assert.Equal(7, bundle.AssetCount);
        var template = bundle.LoadAsset<Template>("BagWindow")!;
        var window = template.Instantiate();
        Assert.Equal("BagWindow", window.Name);
        Assert.Equal("Title", window.GetChild(0).Name);

        var lua = bundle.LoadAsset<TextAsset>("Main.lua.bytes")!;
        Assert.Equal(6000, lua.Bytes.Length);
        Assert.StartsWith("local x = 1\n", lua.Text);
        Assert.Equal("{\"a\":1}", bundle.LoadAsset<TextAsset>("data/table.json")!.Text);
        Assert.Equal(Png, Assert.IsType<EncodedAsset>(bundle.LoadAsset("textures/coin.png")).Bytes);
        Assert.Equal(AssetKind.Font, bundle.LoadAsset<EncodedAsset>("fonts/body.ttf")!.Kind);
        Assert.Equal("RIFF...."u8.ToArray(), bundle.LoadAsset<EncodedAsset>("click")!.Bytes);
        Assert.Empty(bundle.LoadAsset<TextAsset>("empty.bytes")!.Bytes);
        // Any asset reads as bytes; a template is not a texture.
        Assert.Equal(Png, bundle.LoadAsset<TextAsset>("coin.png")!.Bytes);
        Assert.Null(bundle.LoadAsset<Template>("coin.png"));
    }

    /// <summary>
    /// The script alone is 6000 bytes raw, so a whole file below that size proves it was
    /// compressed. The picture is only checked for its content here.
    /// </summary>
    [Fact]
    public void Repeated_text_is_deflated_and_pictures_are_stored()
    {
        var path = WriteEveryKind();
        Assert.True(new FileInfo(path).Length < 6000, "the repeated script should have been compressed");
        Assert.Equal(Png, AssetBundle.Open(path).LoadAsset<TextAsset>("textures/coin.png")!.Bytes);
    }

    /// <summary>
    /// The cases are the full path, the same path in other letter case, the file name, and the
    /// short name. The short name drops the whole ".template.json", not just the last extension.
    /// </summary>
    [Theory]
    [InlineData("prefab/every/BagWindow.template.json")]
    [InlineData("PREFAB/every/bagwindow.template.json")]
    [InlineData("BagWindow.template.json")]
    [InlineData("bagwindow")]
    public void An_asset_answers_to_its_path_file_name_and_short_name(string name)
    {
        var bundle = AssetBundle.Open(WriteEveryKind());
        Assert.True(bundle.Contains(name));
        Assert.Equal(AssetKind.Template, bundle.GetKind(name));
        Assert.NotNull(bundle.LoadAsset<Template>(name));
    }

    /// <summary>
    /// Objects are cached per asset and type, not per name used: the short name and full path give
    /// one Template, while asking for the same asset as TextAsset gives a separate object.
    /// </summary>
    [Fact]
    public void The_same_asset_and_type_is_the_same_object_and_missing_names_give_null()
    {
        var bundle = AssetBundle.Open(WriteEveryKind());
        Assert.Same(bundle.LoadAsset("BagWindow"), bundle.LoadAsset<Template>("prefab/every/BagWindow.template.json"));
        Assert.NotSame(bundle.LoadAsset<TextAsset>("BagWindow"), bundle.LoadAsset("BagWindow"));
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.False(bundle.Contains("nothing"));
        // A fuller name that does not exist is missing, not its short name's asset.
        Assert.False(bundle.Contains("Main.old.lua.bytes"));
        Assert.False(bundle.Contains("other/BagWindow.template.json"));
    }

    /// <summary>
    /// The expected types follow the order of the Add calls in WriteEveryKind: template, script,
    /// table, picture, font, audio, empty bytes. Objects come from the same cache as single loads,
    /// hence the Same check.
    /// </summary>
    [Fact]
    public void Load_all_assets_reads_each_kind_in_bundle_order()
    {
        var bundle = AssetBundle.Open(WriteEveryKind());
        var all = bundle.LoadAllAssets();
        Assert.Equal(["Template", "TextAsset", "TextAsset", "EncodedAsset", "EncodedAsset", "EncodedAsset", "TextAsset"], all.Select(a => a.GetType().Name));
        Assert.Single(bundle.LoadAllAssets(typeof(Template)));
        Assert.Same(all[0], bundle.LoadAsset("BagWindow"));
    }

    /// <summary>
    /// Being the default, the decoder answers an untyped load. It also serves a request for an
    /// interface its result implements, here IDisposable, while an explicit EncodedAsset request
    /// still gets the undecoded bytes.
    /// </summary>
    [Fact]
    public void A_registered_decoder_turns_pictures_into_textures()
    {
        host.Engine.Assets.Decoders.Register(AssetKind.Texture, data => new FakeTexture(data.Bytes.Length), isDefault: true);
        var bundle = AssetBundle.Open(WriteEveryKind());
        Assert.Equal(Png.Length, Assert.IsType<FakeTexture>(bundle.LoadAsset("coin")).Length);
        Assert.IsType<FakeTexture>(bundle.LoadAsset("coin", typeof(IDisposable)));
        Assert.IsType<EncodedAsset>(bundle.LoadAsset("coin", typeof(EncodedAsset)));
    }

    /// <summary>
    /// Open and LoadFromFile report the same failures differently: Open throws, LoadFromFile logs
    /// and returns null. The log is captured only after the throwing call, so it covers just the
    /// two LoadFromFile calls.
    /// </summary>
    [Fact]
    public void Loaded_bundles_are_listed_by_name_and_a_second_copy_is_refused()
    {
        var path = WriteEveryKind();
        var bundle = AssetBundle.Open(path);
        Assert.Same(bundle, AssetBundle.GetLoaded("prefab/every.tbundle"));
        Assert.Same(bundle, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()));
        var error = Assert.Throws<InvalidOperationException>(() => AssetBundle.Open(path));
        Assert.Contains("already loaded", error.Message);
        using var log = new CapturedLog();
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(AssetBundle.LoadFromFile(dir.Combine("missing.tbundle")));
        Assert.NotEmpty(log.Containing("missing.tbundle"));
    }

    [Fact]
    public void Bundles_load_from_memory()
    {
        var bytes = new BundleWriter("m.tbundle").Add("a.txt", AssetKind.Text, "hello"u8.ToArray()).ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("a")!.Text);
    }

    /// <summary>
    /// Build makes a new writer on each call, so nothing carries over between the two results. The
    /// 1000 repeated letters compress well, which brings the deflated path into the comparison as
    /// well as the picture.
    /// </summary>
    [Fact]
    public void Writing_the_same_assets_twice_gives_the_same_bytes()
    {
        byte[] Build() => new BundleWriter("d.tbundle")
            .Add("a.txt", AssetKind.Text, Encoding.UTF8.GetBytes(new string('a', 1000)))
            .Add("b.png", AssetKind.Texture, Png).ToArray();
        Assert.Equal(Build(), Build());
    }

    /// <summary>
    /// The resolver wants the full asset path: "table" would find the asset through LoadAsset but
    /// resolves to null here. Once the bundle is unloaded, the full path resolves to null too.
    /// </summary>
    [Fact]
    public void Templates_resolve_asset_fields_from_loaded_bundles()
    {
        host.Engine.Scenes.Assets = host.Engine.Assets.Resolver;
        var bundle = AssetBundle.Open(WriteEveryKind());
        Assert.IsType<TextAsset>(host.Engine.Assets.Resolver.Resolve("data/table.json", typeof(TextAsset)));
        Assert.Null(host.Engine.Assets.Resolver.Resolve("table", typeof(TextAsset)));
        bundle.Unload(false);
        Assert.Null(host.Engine.Assets.Resolver.Resolve("data/table.json", typeof(TextAsset)));
    }
    /// <summary>
    /// %HOUSE% is replaced before parsing. Ground names a texture that exists in both tests, so
    /// House alone decides whether instantiation succeeds.
    /// </summary>
    private const string StreetTemplate = """
        { "name": "street", "objects": [ { "name": "Street", "children": [
          { "name": "Ground", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "textures/coin.png" } } } ] },
          { "name": "House", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "%HOUSE%" } } } ] } ] } ] }
        """;

    // A real 1×1 PNG: sprites decode their texture when the template is built.
    private static readonly byte[] OnePixelPng = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private AssetBundle OpenStreetTextures()
    {
        var path = dir.Combine("street.tbundle");
        new BundleWriter("textures/street.tbundle").Add("textures/coin.png", AssetKind.Texture, OnePixelPng).WriteTo(path);
        return AssetBundle.Open(path);
    }

    /// <summary>
    /// Scenes.Assets is deliberately left unset, unlike in the resolver test above, to show that a
    /// new host already looks in loaded bundles.
    /// </summary>
    [Fact]
    public void A_template_on_an_unconfigured_host_takes_its_sprites_from_the_loaded_bundles()
    {
        var bundle = OpenStreetTextures();
        var street = Template.Parse(StreetTemplate.Replace("%HOUSE%", "textures/coin.png"), "street.template.json").Instantiate();
        Assert.NotNull(street.FindChild("Ground")!.GetComponent<Tarnvale.Engine.Render.SpriteRenderer>()!.Sprite);
        Assert.NotNull(street.FindChild("House")!.GetComponent<Tarnvale.Engine.Render.SpriteRenderer>()!.Sprite);
        bundle.Unload(false);
    }

    /// <summary>
    /// Street and Ground are valid, so the failure comes from within a partly good tree. Both the
    /// lookup by name and the root list are checked, to catch an object left behind by the failed
    /// build.
    /// </summary>
    [Fact]
    public void A_template_whose_asset_is_missing_fails_naming_it_and_leaves_nothing_in_the_scene()
    {
        var bundle = OpenStreetTextures();
        var template = Template.Parse(StreetTemplate.Replace("%HOUSE%", "textures/missing.png"), "street.template.json");
        var error = Assert.Throws<SceneFormatException>(() => template.Instantiate());
        Assert.Contains("textures/missing.png", error.Message);
        Assert.Null(SceneObject.Find("Street"));
        Assert.DoesNotContain(host.Engine.Scenes.AllRoots, o => o.Name == "Street" && !o.IsDestroyed);
        bundle.Unload(false);
    }
}
