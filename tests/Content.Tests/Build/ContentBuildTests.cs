/*
 * Tests the content build from end to end: which files it writes, whether the engine can load
 * them, what a later build rewrites or removes, and how problems are reported. Each test has its
 * own BuildFixture, changes files in its content copy, builds, and looks at the BuildResult and
 * the output folder. BuildOk is for builds that must succeed; tests of failures call the fixture
 * directly. Builds in one test share an output folder unless it names another, so their order
 * matters.
 */
using System.Text;
using Tarnvale.Content.Build;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Hosting;
using Tarnvale.Lua.Loading;

namespace Tarnvale.Content.Tests.Build;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps tests that
/// create a HeadlessHost from overlapping.
/// </summary>
[Collection("engine host")]
public sealed class ContentBuildTests : IDisposable
{
    private readonly BuildFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private BuildResult BuildOk(string? profile = null)
    {
        var result = fixture.Build(profile);
        // The errors become the assertion message, so a failed build shows its reasons in the test
        // report.
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return result;
    }

    private string Packaged(string relative) => Path.Combine(fixture.Packaged, relative);

    [Fact]
    public void Writes_the_packaged_content_as_the_app_ships_it()
    {
        BuildOk();

        // Snapshot sorts its keys ordinally, so upper-case names come before lower-case ones, and
        // the expected list has to follow that order. The comparison is exact: an extra file fails
        // the test as a missing one does.
        var files = BuildFixture.Snapshot(fixture.Packaged).Keys;
        Assert.Equal(
        [
            "Resources/ui/Splash.png",
            "Scenes/launch.json",
            "Scenes/main.json",
            "StreamingAssets",
            "audio/ui.tbundle",
            "data/tables.tbundle",
            "fonts/main.tbundle",
            "lua/lua_luaframework_lua.tbundle",
            "lua/lua_luascripts_game_ui.tbundle",
            "lua64/lua_luaframework_lua.tbundle",
            "lua64/lua_luascripts_game_ui.tbundle",
            "luafiles.txt",
            "prefab/ui/window/bag/bag_res.tbundle",
            "prefab/ui/window/bag/bagitem.tbundle",
            "prefab/ui/window/bag/bagwindow.tbundle",
            "serverVersion.txt",
            "textures/atlas.tbundle.hd",
            "textures/atlas.tbundle.sd",
            "textures/common.tbundle",
            "version.txt",
        ], files);
        Assert.Equal("1.0.0", File.ReadAllText(Packaged("version.txt")));
        Assert.Equal("1.0.0", File.ReadAllText(Packaged("serverVersion.txt")));
        // One bundle path to a line, sorted, with a newline after the last one too.
        Assert.Equal(
            "lua/lua_luaframework_lua.tbundle\nlua/lua_luascripts_game_ui.tbundle\nlua64/lua_luaframework_lua.tbundle\nlua64/lua_luascripts_game_ui.tbundle\n",
            File.ReadAllText(Packaged("luafiles.txt")));
        // No profile was given, so the developer marker must be absent.
        Assert.False(File.Exists(Packaged("developmode.txt")));
    }

    [Fact]
    public void The_engine_loads_what_the_build_wrote()
    {
        BuildOk();
        // Created before the first bundle is opened and kept until the test ends, as all the
        // loading below takes place within it.
        using var host = new HeadlessHost();

        var manifest = AssetBundle.Open(Packaged("StreamingAssets")).LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // The atlas comes in an hd and an sd variant, yet the window depends on the hd one alone.
        Assert.Equal(
            ["prefab/ui/window/bag/bag_res.tbundle", "textures/atlas.tbundle.hd", "textures/common.tbundle"],
            manifest.GetAllDependencies("prefab/ui/window/bag/bagwindow.tbundle"));
        Assert.Empty(manifest.GetAllDependencies("prefab/ui/window/bag/bagitem.tbundle"));
        Assert.Equal(["textures/atlas.tbundle.hd", "textures/atlas.tbundle.sd"], manifest.GetAllAssetBundlesWithVariant());
        // Comparing the list with a sorted copy of itself checks the order without repeating the
        // names.
        Assert.Equal(manifest.GetAllAssetBundles().Order(StringComparer.Ordinal), manifest.GetAllAssetBundles());

        var window = AssetBundle.Open(Packaged("prefab/ui/window/bag/bagwindow.tbundle"));
        Assert.Equal("prefab/ui/window/bag/bagwindow.tbundle", window.Name);
        // The window's bundle holds only its template; the textures it uses stay in the bundles
        // named as its dependencies.
        Assert.Equal(["prefab/ui/window/bag/BagWindow.template.json"], window.GetAllAssetNames());
        // The short name, without folder or extensions, is enough to find the asset.
        Assert.Equal("BagWindow", window.LoadAsset<Tarnvale.Engine.Scenes.Template>("BagWindow")!.Name);

        var scripts = AssetBundle.Open(Packaged("lua64/lua_luascripts_game_ui.tbundle"));
        Assert.Equal("lua64/lua_luascripts_game_ui.tbundle", scripts.Name);
        var chunk = scripts.LoadAsset<TextAsset>("BagPanel.lua.bytes")!.Bytes;
        Assert.True(LuaCompiler.IsBytecode(chunk));
        // The chunk name is the script's path below the lua folder, with Lua's "@" prefix for file
        // names. A full path there would change the bytes with the folder the content is in.
        Assert.Equal(LuaCompiler.Compile(File.ReadAllBytes(fixture.ContentFile("lua/LuaScripts/game/ui/BagPanel.lua")), "@LuaScripts/game/ui/BagPanel.lua"), chunk);
        Assert.NotNull(AssetBundle.Open(Packaged("lua/lua_luaframework_lua.tbundle")).LoadAsset<TextAsset>("Main.lua.bytes"));

        var atlas = AssetBundle.Open(Packaged("textures/atlas.tbundle.hd"));
        // The asset name has no trace of the variant; only the bundle name carries hd or sd.
        Assert.Equal(["textures/atlas/coin.png"], atlas.GetAllAssetNames());
        // The expected start is 11 characters long, hence the slice; changing one means changing
        // the other.
        Assert.Equal("[ { \"id\": 1", AssetBundle.Open(Packaged("data/tables.tbundle")).LoadAsset<TextAsset>("items")!.Text[..11]);
    }

    [Fact]
    public void A_schema_becomes_a_script_that_returns_its_compiled_descriptors_and_a_checked_in_copy_gives_way()
    {
        // Bag uses a type from Item.proto, so the generated script has to bring the imported
        // descriptors too, or the message below could not be encoded.
        fixture.Write("lua/LuaScripts/game/ui/Bag.proto", "syntax = \"proto3\";\npackage bag;\nimport \"Item.proto\";\nmessage Bag { repeated item.Item items = 1; }\n");
        fixture.Write("lua/LuaScripts/game/ui/Item.proto", "syntax = \"proto3\";\npackage item;\nmessage Item { string name = 1; int32 count = 2; }\n");
        // Has the name the build gives the script generated from Bag.proto. If this copy were
        // packed instead, pb.load would receive its text and not descriptors.
        fixture.Write("lua/LuaScripts/game/ui/Bag_pb.lua", "return 'a stale copy'");
        BuildOk();
        using var host = new HeadlessHost();

        var scripts = AssetBundle.Open(Packaged("lua64/lua_luascripts_game_ui.tbundle"));
        Assert.Contains("Bag_pb.lua.bytes", scripts.GetAllAssetNames());
        using var state = new Tarnvale.Lua.Runtime.LuaState();
        Tarnvale.Lua.Libraries.ScriptLibraries.OpenAll(state);
        // The packed bytes go in as a global, which the script below runs with load(chunk)() to
        // get the descriptors.
        state.SetGlobal("chunk", scripts.LoadAsset<TextAsset>("Bag_pb.lua.bytes")!.Bytes);
        var decoded = state.DoString("""
            local pb = require 'pb'
            assert(pb.load(load(chunk)()))
            local bytes = pb.encode('bag.Bag', { items = { { name = 'gem', count = 3 } } })
            return pb.decode('bag.Bag', bytes).items[1].name, #bytes
            """);
        // The 9 bytes are 2 for the tag and length of the item, 5 for the name (tag, length,
        // "gem") and 2 for the count (tag, 3). Lua integers are 64-bit, hence the long.
        Assert.Equal(new object?[] { "gem", 9L }, decoded);
    }

    [Fact]
    public void The_sample_games_checked_in_schema_scripts_match_their_schemas()
    {
        // Five steps up from tests/Content.Tests/Build/Fixtures/content reach the repository root,
        // whose own content folder is the sample game. Moving the fixture folder to another depth
        // breaks this path.
        var content = Path.GetFullPath(Path.Combine(BuildFixture.FixtureContent, "..", "..", "..", "..", "..", "content"));
        var luaRoot = Path.Combine(content, "lua");
        var schemas = ContentTree.Scan(content, "lua").Where(f => f.RelativePath.EndsWith(".proto", StringComparison.Ordinal)).ToList();
        // Without this check, a scan that found no schemas would let the loop pass with nothing
        // compared.
        Assert.NotEmpty(schemas);
        foreach (var schema in schemas)
        {
            // Compile returns null on failure and sets error, which is turned into an exception
            // here so a broken schema is not mistaken for an outdated copy.
            var built = ProtoSchemaCompiler.ToLuaModule(ProtoSchemaCompiler.Compile(schema, luaRoot, out var error) ?? throw new InvalidOperationException(error), schema.Name);
            var copy = Path.Combine(content, ProtoSchemaCompiler.ScriptNameOf(schema.RelativePath));
            // The existence check comes first, so a missing copy gives the message below instead
            // of an exception from reading it.
            Assert.True(File.Exists(copy) && File.ReadAllBytes(copy).AsSpan().SequenceEqual(built),
                $"{ProtoSchemaCompiler.ScriptNameOf(schema.RelativePath)} is out of date with {schema.RelativePath}: run `dotnet run --project tools/Content -- schemas`.");
        }
    }

    [Fact]
    public void Two_builds_of_the_same_content_are_byte_identical_wherever_they_run()
    {
        BuildOk();
        var elsewhere = Path.Combine(fixture.Root, "moved", "content");
        BuildFixture.CopyTree(fixture.Content, elsewhere);
        // Both the content and the output folder differ from the first build, so a path that leaks
        // into the output shows up as a difference.
        var second = fixture.Build(output: Path.Combine(fixture.Root, "out2"), content: elsewhere);
        Assert.True(second.Succeeded);

        var first = BuildFixture.Snapshot(fixture.Output);
        var again = BuildFixture.Snapshot(Path.Combine(fixture.Root, "out2"));
        Assert.Equal(first.Keys, again.Keys);
        foreach (var (path, bytes) in first) Assert.True(bytes.AsSpan().SequenceEqual(again[path]), $"{path} differs between the builds");
        // Both builds lie under Root, so a difference alone would not point to its cause; this
        // looks for that path in each file directly. Checking the first build is enough, since the
        // second has just been found equal.
        Assert.DoesNotContain(first.Values, bytes => Encoding.UTF8.GetString(bytes).Contains(fixture.Root, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unchanged_build_writes_nothing_and_a_changed_script_rebuilds_only_its_bundles()
    {
        BuildOk();
        // Equal bytes would not show whether a file was rewritten, so the write time is compared
        // as well.
        var before = File.GetLastWriteTimeUtc(Packaged("textures/common.tbundle"));

        var again = BuildOk();
        Assert.Empty(again.Written);
        // This is the number of files listed in the test of the packaged content; a new output has
        // to be added in both places.
        Assert.Equal(20, again.UpToDate.Count);
        Assert.Equal(before, File.GetLastWriteTimeUtc(Packaged("textures/common.tbundle")));

        fixture.Write("lua/LuaScripts/game/ui/BagPanel.lua", "return { changed = true }\n");
        var changed = BuildOk();
        // A script goes into a lua and a lua64 bundle, so one edit gives two writes. The manifest
        // is not among them.
        Assert.Equal(["StreamingAssets/lua/lua_luascripts_game_ui.tbundle", "StreamingAssets/lua64/lua_luascripts_game_ui.tbundle"], changed.Written);
    }

    [Fact]
    public void A_changed_texture_rebuilds_its_bundle_and_the_manifest_and_a_damaged_output_is_rewritten()
    {
        BuildOk();
        // The texture is changed in the content but the font bundle in the output, so one build
        // must notice both a new input and an output that no longer matches.
        File.WriteAllBytes(fixture.ContentFile("assets/textures/common/coin.png"), [1, 2, 3]);
        File.WriteAllBytes(Packaged("fonts/main.tbundle"), [0]);

        var result = BuildOk();
        // The order counts: the bundles by name, then the manifest. The bag window's bundle
        // depends on this texture bundle but is not rewritten.
        Assert.Equal(["StreamingAssets/fonts/main.tbundle", "StreamingAssets/textures/common.tbundle", "StreamingAssets/StreamingAssets"], result.Written);
    }

    [Fact]
    public void Removed_content_removes_its_outputs_and_nothing_else()
    {
        BuildOk();
        // Lies in the output folder though no build wrote it, so the clean-up must go by what the
        // build produced and not by what it finds there.
        var unrelated = Path.Combine(fixture.Output, "notes.txt");
        File.WriteAllText(unrelated, "mine");
        Directory.Delete(fixture.ContentFile("assets/audio"), recursive: true);

        var result = BuildOk();
        Assert.Equal(["StreamingAssets/audio/ui.tbundle"], result.Removed);
        // Removing the last file in a folder removes the folder too.
        Assert.False(Directory.Exists(Packaged("audio")));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void A_profile_adds_the_developer_markers()
    {
        BuildOk("dev");
        Assert.Equal("developer build", File.ReadAllText(Packaged("developmode.txt")));
        Assert.Equal("1", File.ReadAllText(Packaged("disablehotfix.txt")));

        // Builds over the dev output, so the marker left by the first build has to be deleted, and
        // reported, for the release to be right.
        var release = BuildOk("release");
        Assert.False(File.Exists(Packaged("developmode.txt")));
        Assert.Contains("StreamingAssets/developmode.txt", release.Removed);
    }

    /// <summary>
    /// Each row has a label, a change that damages the content, the file the error must name and a
    /// part of its message. The file named is not always the one written: for folders that differ
    /// in case it is the existing audio clip. The "unknown profile" row leaves both texts empty,
    /// because the test recognises it by its label and checks it separately. In the row about a
    /// missing component, Replace turns ref 1 into 2, so Partner points at B, which has no Spinner.
    /// </summary>
    public static TheoryData<string, Action<BuildFixture>, string, string> Errors => new()
    {
        { "unknown component type", f => f.Write("scenes/bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Spiner" } ] } ] }"""), "scenes/bad.json", "unknown component type 'Spiner'" },
        { "wrong case of a type", f => f.Write("scenes/bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "spinner" } ] } ] }"""), "scenes/bad.json", "did you mean 'Spinner'" },
        { "unknown field", f => f.Write("scenes/bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "fields": { "Sped": 1 } } ] } ] }"""), "scenes/bad.json", "Spinner has no saved field 'Sped'; remove it or use one of: Speed, Turns" },
        { "wrong value type", f => f.Write("scenes/bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "fields": { "Turns": 1.5 } } ] } ] }"""), "scenes/bad.json", "Spinner.Turns: expected an integer, got 1.5" },
        { "bad enum", f => f.Write("scenes/bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "fields": { "Direction": "Up" } } ] } ] }"""), "scenes/bad.json", "use one of Left, Right" },
        { "short vector", f => f.Write("scenes/bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "fields": { "Axis": [0, 1] } } ] } ] }"""), "scenes/bad.json", "expected [x, y, z]" },
        { "reference to a missing id", f => f.Write("scenes/bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "fields": { "Target": { "ref": 9 } } } ] } ] }"""), "scenes/bad.json", "no object or component has id 9" },
        { "reference without the component", f => f.Write("scenes/bad.json", """{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Spinner", "fields": { "Partner": { "ref": 1 } } } ] }, { "id": 2, "name": "B" } ] }""".Replace("\"ref\": 1", "\"ref\": 2")), "scenes/bad.json", "id 2 ('B') has no Spinner" },
        { "object written inline", f => f.Write("scenes/bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "fields": { "Target": "B" } } ] } ] }"""), "scenes/bad.json", "write { \"ref\": id }" },
        { "unknown transform key", f => f.Write("scenes/bad.json", """{ "objects": [ { "name": "A", "transform": { "positon": [0, 0, 0] } } ] }"""), "scenes/bad.json", "unknown transform key 'positon'" },
        { "missing asset", f => f.Write("assets/prefab/ui/window/bag/BagWindow.template.json", """{ "objects": [ { "name": "W", "components": [ { "type": "Icon", "fields": { "Picture": { "asset": "textures/common/gem.png" } } } ] } ] }"""), "assets/prefab/ui/window/bag/BagWindow.template.json", "asset 'textures/common/gem.png' does not exist" },
        { "template not JSON", f => f.Write("assets/prefab/ui/window/bag/BagItem.template.json", "{ \"objects\": [\n  { \"name\": \"I\" }\n  { \"name\": \"J\" } ] }"), "assets/prefab/ui/window/bag/BagItem.template.json", "not valid JSON at line 3" },
        { "Lua syntax error", f => f.Write("lua/LuaScripts/game/ui/BagPanel.lua", "local x = 1\n\nfunction broken(\n  x = \nend\n"), "lua/LuaScripts/game/ui/BagPanel.lua", "line 4:" },
        { "script outside a script root", f => f.Write("lua/Loose.lua", "return 1"), "lua/Loose.lua", "move it under a script root" },
        { "broken schema", f => f.Write("lua/LuaScripts/game/ui/Bag.proto", "syntax = \"proto3\";\nmessage Bag {\n  int32 count = ;\n}\n"), "lua/LuaScripts/game/ui/Bag.proto", "line 3:" },
        { "file directly in assets", f => f.Write("assets/stray.png", "x"), "assets/stray.png", "move it into a folder" },
        { "folders differing in case", f => f.Write("assets/Audio/ui/other.wav", "x"), "assets/audio/ui/click.wav", "'assets/audio/ui' and 'assets/Audio/ui' differ only in case" },
        { "Lua folders with one key", f => f.Write("lua/LuaScripts/game_ui/X.lua", "return 1"), "lua/LuaScripts/game_ui/X.lua", "same Lua bundle key 'lua_luascripts_game_ui'" },
        { "missing build settings", f => File.Delete(f.ContentFile("build.json")), "build.json", "is missing" },
        { "unknown profile", f => f.Write("build.json", """{ "version": "1", "serverVersion": "1", "profiles": { "release": {} } }"""), "", "" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_problem_names_its_file_and_what_to_fix_and_writes_nothing(string what, Action<BuildFixture> damage, string file, string expected)
    {
        // A good build comes first, so there is earlier output that the failed one could spoil.
        BuildOk();
        var before = BuildFixture.Snapshot(fixture.Output);
        damage(fixture);

        // That row's settings define only "release", so the fault appears only when another
        // profile is asked for.
        var result = what == "unknown profile" ? fixture.Build("staging") : fixture.Build();

        Assert.False(result.Succeeded, what);
        if (what == "unknown profile")
        {
            Assert.Contains(result.Errors, e => e.File == "build.json" && e.Message.Contains("no profile \"staging\" (defined: release)"));
        }
        else
        {
            // Single also demands that one fault gives one error, with no follow-on errors from
            // the same cause.
            var problem = Assert.Single(result.Errors);
            Assert.Equal(file, problem.File);
            Assert.Contains(expected, problem.Message);
        }

        // An empty list of written files is only what the build reports; the snapshots then show
        // that names and bytes on disk are unchanged.
        Assert.Empty(result.Written);
        var after = BuildFixture.Snapshot(fixture.Output);
        Assert.Equal(before.Keys, after.Keys);
        foreach (var (path, bytes) in before) Assert.Equal(bytes, after[path]);
    }

    [Fact]
    public void Every_problem_is_reported_at_once()
    {
        fixture.Write("scenes/bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""");
        // This fault is in a script and the other in a scene, so stopping at the first bad file,
        // or after one kind of content, would lose an error.
        fixture.Write("lua/LuaScripts/game/ui/Bad.lua", "if then");
        var result = fixture.Build();
        // The files are sorted here, so the test does not depend on the order in which the build
        // reports them.
        Assert.Equal(["lua/LuaScripts/game/ui/Bad.lua", "scenes/bad.json"], result.Errors.Select(e => e.File).Order());
        // No build succeeded before this one, so the folder exists only if the failed build made
        // it.
        Assert.False(Directory.Exists(fixture.Packaged));
    }

    [Fact]
    public void A_missing_content_folder_says_so()
    {
        var result = fixture.Build(content: Path.Combine(fixture.Root, "nowhere"));
        // Single makes sure that the absent folder is the sole complaint, without another about
        // the build.json it would contain.
        Assert.Contains("does not exist", Assert.Single(result.Errors).Message);
    }
}
