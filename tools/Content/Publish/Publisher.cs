/*
 * Turns an ordered list of built content folders into the static files a CDN serves for one
 * platform. All builds are read and checked and the signing key is loaded before anything is
 * written. Each neighbouring pair then becomes a signed patch archive, and the version list and
 * the two JSON files follow once every step has succeeded.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using LuaFramework;
using Tarnvale.Engine.Storage;

namespace Tarnvale.Content.Publish;

/// <summary>
/// Publishes a chain of content versions as the CDN serves them: "patch/{platform}/appversion.json" and
/// "serverversion.json", and under "v{generation}/" the "version.manifest" and, for each step between
/// consecutive versions, the archive "{from}-{to}.zip" with its signature "{from}-{to}.zip.sig".
/// </summary>
public sealed class Publisher(PublishOptions options)
{
    /// <summary>The folder of the generation's version list and archives.</summary>
    public string GenerationFolder => Path.Combine(PlatformFolder, "v" + options.GenerationName);

    private string PlatformFolder => Path.Combine(Path.GetFullPath(options.OutputDirectory), "patch", options.Platform);

    /// <summary>Runs the publish; <paramref name="progress"/> hears each piece of work.</summary>
    public PublishResult Publish(Action<string>? progress = null)
    {
        if (options.Builds.Count == 0) throw new PublishException("Give the builds to publish, oldest version first.");
        // The list is read in full here, so a bad build stops the publish before any output
        // exists. Its order is kept and decides the steps: builds 1.0.0, 1.0.1, 1.0.2 give
        // 1.0.0-1.0.1.zip and 1.0.1-1.0.2.zip.
        var snapshots = options.Builds.Select(ContentSnapshot.Read).ToList();
        var duplicate = snapshots.GroupBy(s => s.Version).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new PublishException($"Two builds have the version '{duplicate.Key}'; every build must be a different version.");

        using var key = Terminal.KeyFiles.LoadPrivateKey(options.KeyFile);
        Directory.CreateDirectory(GenerationFolder);
        var work = Path.Combine(Path.GetFullPath(options.OutputDirectory), ".publish-work");
        var steps = new List<StepResult>();
        try
        {
            // Starts at 1 because each step pairs a build with the one before it; a single build
            // gives no archives, only the list and the JSON files.
            for (var i = 1; i < snapshots.Count; i++)
            {
                var step = new PatchStep(snapshots[i - 1], snapshots[i]);
                progress?.Invoke($"step {step.ArchiveName}");
                var archive = Path.Combine(GenerationFolder, step.ArchiveName);
                var result = step.Write(archive, Path.Combine(work, step.ArchiveName), progress);
                // Must follow Write, since the signature has to cover the finished archive.
                ArchiveSignature.SignFile(archive, key);
                steps.Add(result);
            }
        }
        finally
        {
            // Runs after a failure too, removing the deltas; archives finished by earlier steps
            // stay in the generation folder.
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }

        // Written after the loop, so a failed step leaves the previous list in place.
        // PublishFreshness also takes this file's write time as the time of the publish.
        WriteText(Path.Combine(GenerationFolder, "version.manifest"), string.Concat(snapshots.Select(s => s.Version + "\n")));
        WriteJson(Path.Combine(PlatformFolder, "appversion.json"), new JsonObject
        {
            ["url"] = options.StoreUrl,
            ["version"] = options.AppVersion,
            ["forceupdate"] = options.ForceUpdate ? "1" : "0",
            ["underreview_version"] = options.UnderReviewVersion,
        });
        var newest = snapshots[^1];
        var serverVersionFile = Path.Combine(newest.Root, "serverVersion.txt");
        // The file's text is used untrimmed, so a trailing line break would end up in the JSON
        // value.
        var serverVersion = File.Exists(serverVersionFile) ? File.ReadAllText(serverVersionFile) : newest.Version;
        WriteJson(Path.Combine(PlatformFolder, "serverversion.json"), new JsonObject
        {
            ["version"] = serverVersion,
            ["force_equal"] = options.ServerForceEqual ? "1" : "0",
        });
        return new PublishResult(GenerationFolder, [.. snapshots.Select(s => s.Version)], steps);
    }

    private static void WriteJson(string path, JsonObject json) =>
        WriteText(path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");

    private static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Replace(path, output =>
        {
            // GetBytes adds no byte order mark, so the file starts directly with its text.
            output.Write(System.Text.Encoding.UTF8.GetBytes(text));
            return true;
        });
    }
}
