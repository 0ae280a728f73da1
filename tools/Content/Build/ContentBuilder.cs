/*
 * Runs the content build in two halves: everything is first read, planned and checked, and only
 * then are outputs handed to the writer. Build collects problems from each step in one shared list
 * and returns at a single gate if any is an error. The checks also prepare data for the second
 * half: CheckDocuments fills the bundles' dependencies, and AnimationPacker holds the packed
 * controllers. Each output is a path, a key over its inputs and a delegate that makes its bytes on
 * demand. The manifest comes after the bundles because it quotes the hashes of their written
 * bytes.
 */
using System.Security.Cryptography;
using System.Text;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Content.Build;

/// <summary>
/// Builds the packaged content (StreamingAssets/) from the content folder: asset bundles by the
/// folder rules with their dependencies, the manifest bundle, the Lua bundles for both pointer
/// sizes with "luafiles.txt", the scenes, the built-in resources, the version files and the
/// profile's developer-mode markers. Every document and script is checked first; a build with
/// errors writes nothing. Outputs whose inputs did not change are left alone, and the same
/// content always gives the same bytes.
/// </summary>
/// <param name="compiler">Turns scripts into the chunks the Lua bundles ship.</param>
/// <param name="componentAssemblies">The assemblies whose component types documents may name; by default the shell's.</param>
public sealed class ContentBuilder(IScriptCompiler compiler, IEnumerable<System.Reflection.Assembly>? componentAssemblies = null)
{
    // The shell's components are what the game's documents use.
    private readonly System.Reflection.Assembly[] componentAssemblies = [.. componentAssemblies ?? [typeof(Varavur.DESFileClass).Assembly, typeof(Tarnvale.Skeletal.Rendering.SkeletonAnimation).Assembly]];

    /// <summary>Runs a build.</summary>
    public BuildResult Build(BuildOptions options, IBuildProgress? progress = null)
    {
        progress ??= new SilentBuildProgress();
        var result = new BuildResult();
        var problems = result.Problems;
        var content = Path.GetFullPath(options.ContentDirectory);
        if (!Directory.Exists(content))
        {
            problems.Add(new BuildProblem("", $"The content folder {content} does not exist; pass the game's content folder with --content DIR."));
            return result;
        }

        // The five steps are build.json and the four folder scans below.
        progress.BeginStage("Reading content", 5);
        // A null profile does not stop the build yet, so the same run can also report problems in
        // documents and scripts.
        var profile = BuildProfile.Read(content, options.Profile ?? BuildOptions.DefaultProfile, problems);
        progress.Step(BuildProfile.FileName);
        var assetFiles = SkeletonSources.Compile(Scan(content, "assets", progress), problems);
        var luaFiles = Scan(content, "lua", progress);
        var sceneFiles = Scan(content, "scenes", progress);
        var resourceFiles = Scan(content, "resources", progress);

        var planner = AssetBundlePlanner.Plan(assetFiles, problems);
        var bundles = planner.Bundles;
        // Has to run before ManifestOutput, which copies the dependencies recorded here into the
        // manifest.
        CheckDocuments(bundles, planner, sceneFiles, resourceFiles, problems, progress);
        var animations = new AnimationPacker(planner);
        // Fills the packer that BundleOutput queries. Without this call PackedOf gives null and
        // controllers would go into bundles as their source text, with no clip hashes in the key.
        animations.Check(bundles, problems);

        var scriptBundles = ScriptBundlePlanner.Plan(luaFiles, problems);
        var outputDirectory = Path.GetFullPath(options.OutputDirectory);
        var cache = BuildCache.Load(outputDirectory);
        // Scripts are compiled ahead of the gate because a compile error must stop the build
        // before any output is written.
        var scriptOutputs = CompileScripts(scriptBundles, cache, outputDirectory, problems, progress);

        if (!result.Succeeded || profile is null) return result;

        var outputs = new List<PlannedOutput>();
        outputs.AddRange(bundles.Select(b => BundleOutput(b, animations)));
        outputs.AddRange(scriptOutputs);
        // Lists each script bundle once per pointer folder, one name per line. The ordinal sort
        // keeps the bytes independent of planning order and culture.
        outputs.Add(TextOutput("luafiles.txt", string.Concat(scriptBundles.SelectMany(b => ScriptBundlePlanner.PointerFolders.Select(b.NameIn)).Order(StringComparer.Ordinal).Select(n => n + "\n"))));
        outputs.Add(TextOutput("version.txt", profile.Version));
        outputs.Add(TextOutput("serverVersion.txt", profile.ServerVersion));
        if (!string.IsNullOrEmpty(profile.DevelopMode)) outputs.Add(TextOutput("developmode.txt", profile.DevelopMode));
        if (profile.DisableHotfix) outputs.Add(TextOutput("disablehotfix.txt", "1"));
        // The folder prefix is swapped, not kept: "scenes/town/a.json" becomes
        // "StreamingAssets/Scenes/town/a.json". Files that only drew the not-a-scene warning are
        // copied too.
        outputs.AddRange(sceneFiles.Select(f => CopyOutput("Scenes/" + f.RelativePath["scenes/".Length..], f)));
        outputs.AddRange(resourceFiles.Select(f => CopyOutput(AssetServices.ResourcesFolder + "/" + f.RelativePath["resources/".Length..], f)));

        var writer = new OutputWriter(outputDirectory, cache, result, progress);
        writer.Write("Writing", outputs);
        // ManifestOutput is evaluated after the first Write has returned, so the writer's cache
        // can supply the bundles' hashes. Merging the two calls would break that.
        writer.Write("Writing the manifest", [ManifestOutput(bundles, writer.Cache)]);
        BuiltProfile.Write(outputDirectory, profile.Name);
        writer.Finish();
        return result;
    }

    private static IReadOnlyList<ContentFile> Scan(string content, string folder, IBuildProgress progress)
    {
        var files = ContentTree.Scan(content, folder);
        progress.Step($"{folder}/ ({files.Count} files)");
        return files;
    }

    private void CheckDocuments(IReadOnlyList<PlannedBundle> bundles, AssetBundlePlanner planner, IReadOnlyList<ContentFile> scenes, IReadOnlyList<ContentFile> resources, List<BuildProblem> problems, IBuildProgress progress)
    {
        var registry = new ComponentRegistry();
        foreach (var assembly in componentAssemblies) registry.RegisterAssembly(assembly);
        var resourceIndex = new ResourceIndex(resources);
        // A reference counts as found if either a bundle or the resources folder holds its path.
        var validator = new DocumentValidator(registry, new LayerTable(), path => planner.BundleOf(path) is not null || resourceIndex.Contains(path));

        var templates = bundles.SelectMany(b => b.Assets.Where(a => a.Kind == AssetKind.Template).Select(a => (Bundle: b, Asset: a))).ToList();
        var resourceTemplates = resources.Where(f => AssetKinds.FromFileName(f.Name) == AssetKind.Template).ToList();
        progress.BeginStage("Checking documents", templates.Count + scenes.Count + resourceTemplates.Count);
        foreach (var (bundle, asset) in templates)
        {
            foreach (var reference in validator.Validate(ReadText(asset.File), asset.File.RelativePath, problems))
            {
                // A reference found only in resources has no holder and adds no dependency, nor
                // does one into the template's own bundle. For a path held by several variants,
                // BundleOf names the first bundle in ordinal order.
                if (planner.BundleOf(reference) is { } holder && holder != bundle) bundle.Dependencies.Add(holder.Name);
            }

            progress.Step(asset.File.RelativePath);
        }

        foreach (var scene in scenes)
        {
            // The test is case-sensitive, so "Town.JSON" is warned about and not validated. A
            // warning leaves the build successful.
            if (!scene.Name.EndsWith(".json", StringComparison.Ordinal))
                problems.Add(new BuildProblem(scene.RelativePath, "is not a scene: scenes are \".json\" documents; remove it or rename it.", IsWarning: true));
            else validator.Validate(ReadText(scene), scene.RelativePath, problems);
            progress.Step(scene.RelativePath);
        }

        foreach (var resource in resourceTemplates)
        {
            // The returned references are dropped, as for scenes, because these files belong to no
            // bundle that could carry dependencies.
            validator.Validate(ReadText(resource), resource.RelativePath, problems);
            progress.Step(resource.RelativePath);
        }
    }

    private static byte[]? CompileSchema(PlannedScript script, List<BuildProblem> problems)
    {
        // Cuts the part after "lua/" off the full path. For "/game/lua/net/msg.proto" the relative
        // path has 17 characters, so 17 - 4 = 13 are removed, leaving "/game/lua/". This relies on
        // the full path ending in the relative one.
        var luaRoot = script.File.FullPath[..^(script.File.RelativePath.Length - "lua/".Length)];
        var descriptors = ProtoSchemaCompiler.Compile(script.File, luaRoot, out var error);
        if (descriptors is not null) return ProtoSchemaCompiler.ToLuaModule(descriptors, script.File.Name);
        problems.Add(new BuildProblem(script.File.RelativePath, error));
        return null;
    }

    /// <summary>
    /// Plans one output per script bundle and pointer folder, compiling at once unless the cache
    /// shows that the files on disk still match the key. Failures are added to the problems and the
    /// loop goes on, so one run reports the errors of all bundles it compiles.
    /// </summary>
    private List<PlannedOutput> CompileScripts(IReadOnlyList<PlannedScriptBundle> scriptBundles, BuildCache cache, string outputDirectory, List<BuildProblem> problems, IBuildProgress progress)
    {
        var outputs = new List<PlannedOutput>();
        progress.BeginStage("Compiling scripts", scriptBundles.Sum(b => b.Scripts.Count));
        foreach (var bundle in scriptBundles)
        {
            var parts = new List<string> { "lua-bundle", compiler.Identity, BundleFormat.Version.ToString(), bundle.Key };
            // Added only for bundles with a schema, so a changed schema compiler leaves the keys
            // of plain script bundles alone.
            if (bundle.Scripts.Any(s => s.IsSchema)) parts.Add(ProtoSchemaCompiler.Identity);
            parts.AddRange(bundle.Scripts.SelectMany(s => new[] { s.AssetName, s.File.Hash }));
            var key = BuildKey.Of(parts);
            var names = ScriptBundlePlanner.PointerFolders.Select(bundle.NameIn).ToList();
            // All pointer folders must be current: if one file is missing or altered, the bundle
            // is compiled again for each of them.
            if (names.All(n => cache.IsUpToDate(outputDirectory, Packaged(n), key)))
            {
                // Unchanged scripts compiled cleanly last time; the bytes on disk are theirs.
                foreach (var script in bundle.Scripts) progress.Step(script.ScriptPath);
                // Still listed, so the bundle counts as an output of this build. There are no
                // chunks to write here, so the delegate throws if its bytes are requested after
                // all.
                outputs.AddRange(names.Select(n => new PlannedOutput(Packaged(n), key, () => throw new InvalidOperationException($"{n} is up to date and is not produced again."))));
                continue;
            }

            var chunks = new List<(string Name, byte[] Bytes)>();
            foreach (var script in bundle.Scripts)
            {
                // A schema is first turned into Lua source and then compiled like any other
                // script.
                var source = script.IsSchema ? CompileSchema(script, problems) : script.File.ReadBytes();
                if (source is null)
                {
                    progress.Step(script.ScriptPath);
                    continue;
                }
                var chunk = compiler.Compile(source, script.ScriptPath, out var error);
                // A failed script is left out of the chunks, but that short bundle is never
                // written, since the problem is an error and Build returns at its gate.
                if (chunk is null) problems.Add(new BuildProblem(script.File.RelativePath, error));
                else chunks.Add((script.AssetName, chunk));
                progress.Step(script.ScriptPath);
            }

            foreach (var name in names)
            {
                // The chunks are compiled once and shared; only the bundle name given to the
                // writer differs between pointer folders.
                outputs.Add(new PlannedOutput(Packaged(name), key, () =>
                {
                    var writer = new BundleWriter(name);
                    foreach (var (asset, bytes) in chunks) writer.Add(asset, AssetKind.Bytes, bytes);
                    return writer.ToArray();
                }));
            }
        }

        return outputs;
    }

    private static PlannedOutput BundleOutput(PlannedBundle bundle, AnimationPacker animations)
    {
        var parts = new List<string> { "bundle", BundleFormat.Version.ToString(), bundle.Name };
        // Name, kind and hash of each asset enter the key, so a renamed file rebuilds the bundle
        // even with equal bytes. Dependencies stay out because they are stored in the manifest,
        // not in the bundle.
        parts.AddRange(bundle.Assets.SelectMany(a => new[] { a.AssetName, ((int)a.Kind).ToString(), a.File.Hash }.Concat(animations.PackedOf(a.File)?.Inputs ?? [])));
        return new PlannedOutput(Packaged(bundle.Name), BuildKey.Of(parts), () =>
        {
            var writer = new BundleWriter(bundle.Name);
            foreach (var asset in bundle.Assets) writer.Add(asset.AssetName, asset.Kind, animations.PackedOf(asset.File)?.Bytes ?? asset.File.ReadBytes());
            return writer.ToArray();
        });
    }

    /// <summary>
    /// Needs a cache entry for every bundle, whether written or kept, as the indexer throws on a
    /// missing path. The first 32 of the 64 hex digits of each SHA-256 serve as the bundle's hash.
    /// </summary>
    private static PlannedOutput ManifestOutput(IReadOnlyList<PlannedBundle> bundles, BuildCache written)
    {
        var manifest = new BundleManifest(bundles.Select(b => new BundleManifestEntry(b.Name, [.. b.Dependencies], b.Variant, written.Outputs[Packaged(b.Name)].Sha256[..32])));
        var json = manifest.ToJson();
        // The key hashes the finished JSON, so anything that alters the manifest's text also
        // changes its key.
        return new PlannedOutput(Packaged(BundleManifest.BundleName), BuildKey.Of("manifest", BundleFormat.Version.ToString(), Convert.ToHexStringLower(SHA256.HashData(json))),
            () => new BundleWriter(BundleManifest.BundleName).Add(BundleManifest.AssetName, AssetKind.Manifest, json).ToArray());
    }

    private static PlannedOutput TextOutput(string name, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The name is not part of the key, because the cache looks entries up by path and two
        // files with equal text cannot be confused.
        return new PlannedOutput(Packaged(name), BuildKey.Of("text", Convert.ToHexStringLower(SHA256.HashData(bytes))), () => bytes);
    }

    /// <summary>
    /// The leading "copy" keeps these keys apart from those of text outputs, and the file is read
    /// again only when its bytes are requested.
    /// </summary>
    private static PlannedOutput CopyOutput(string packagedPath, ContentFile file) =>
        new(Packaged(packagedPath), BuildKey.Of("copy", file.Hash), file.ReadBytes);

    /// <summary>
    /// Gives the path relative to the output folder, with '/' on every platform. The cache uses the
    /// same form as its key, so changing it would make earlier entries miss.
    /// </summary>
    private static string Packaged(string relative) => "StreamingAssets/" + relative;

    private static string ReadText(ContentFile file) => Encoding.UTF8.GetString(file.ReadBytes());
}
