using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnvale.Engine.Animation;

namespace Tarnvale.Content.Build;

/// <summary>
/// Checks the animation clips and controllers of the bundles and packs every controller with the
/// clips it names written in place, so a controller loaded from a bundle needs no other asset. A
/// packed controller's build key includes the hashes of its clips, so changing a clip rebuilds it.
/// </summary>
public sealed class AnimationPacker(AssetBundlePlanner planner)
{
    public const string ClipSuffix = ".clip.json";
    public const string ControllerSuffix = ".controller.json";

    private readonly Dictionary<ContentFile, (byte[] Bytes, IReadOnlyList<string> Inputs)> packed = new();

    /// <summary>Checks every clip and controller of <paramref name="bundles"/>, reporting each problem.</summary>
    public void Check(IReadOnlyList<PlannedBundle> bundles, List<BuildProblem> problems)
    {
        foreach (var asset in bundles.SelectMany(b => b.Assets))
        {
            var name = asset.File.Name;
            if (name.EndsWith(ClipSuffix, StringComparison.OrdinalIgnoreCase)) CheckClip(asset.File, problems);
            else if (name.EndsWith(ControllerSuffix, StringComparison.OrdinalIgnoreCase)) Pack(asset.File, problems);
        }
    }

    /// <summary>The packed bytes of a controller and the hashes they depend on, or null for any other file.</summary>
    public (byte[] Bytes, IReadOnlyList<string> Inputs)? PackedOf(ContentFile file) => packed.TryGetValue(file, out var p) ? p : null;

    private static void CheckClip(ContentFile file, List<BuildProblem> problems)
    {
        try
        {
            AnimationClip.Parse(Encoding.UTF8.GetString(file.ReadBytes()), file.RelativePath);
        }
        catch (AnimationFormatException exception)
        {
            problems.Add(new BuildProblem("", exception.Message));
        }
    }

    private void Pack(ContentFile file, List<BuildProblem> problems)
    {
        var text = Encoding.UTF8.GetString(file.ReadBytes());
        var clips = new Dictionary<string, ContentFile>(StringComparer.Ordinal);
        try
        {
            AnimatorController.Parse(text, file.RelativePath, path =>
            {
                var holder = planner.BundleOf(path);
                var clipFile = holder?.Assets.FirstOrDefault(a => a.AssetName == path)?.File;
                if (clipFile is null) return null;
                var clip = AnimationClip.Parse(Encoding.UTF8.GetString(clipFile.ReadBytes()), clipFile.RelativePath);
                clips[path] = clipFile;
                return clip;
            });
        }
        catch (AnimationFormatException exception)
        {
            problems.Add(new BuildProblem("", exception.Message));
            return;
        }

        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })!;
        foreach (var state in root["layers"]!.AsArray().SelectMany(l => l!["states"]!.AsArray()))
        {
            if (state!["clip"] is JsonValue value && value.TryGetValue<string>(out var path))
                state["clip"] = JsonNode.Parse(clips[path].ReadBytes(), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }

        var inputs = clips.OrderBy(c => c.Key, StringComparer.Ordinal).SelectMany(c => new[] { c.Key, c.Value.Hash }).ToList();
        packed[file] = (Encoding.UTF8.GetBytes(root.ToJsonString()), inputs);
    }
}
