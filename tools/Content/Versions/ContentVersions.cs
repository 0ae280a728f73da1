using Tarnvale.Content.Build;
using Tarnvale.Content.Publish;

namespace Tarnvale.Content.Versions;

/// <summary>
/// The versions a content folder keeps: the folder itself is the first version (its "build.json" names
/// it), and every folder under "versions/" is the next one as an overlay on the version before it: its
/// files replace or add files of the content, and its optional "removed.txt" lists content paths (one a
/// line) that the version deletes. An overlay that changes the version carries its own "build.json".
/// </summary>
public sealed class ContentVersions
{
    /// <summary>The folder of the overlays inside the content folder.</summary>
    public const string FolderName = "versions";

    /// <summary>The overlay file that lists deleted paths.</summary>
    public const string RemovedList = "removed.txt";

    /// <summary>The publish settings of the sample chain, beside the overlays.</summary>
    public const string PublishSettings = "publish.json";

    private readonly string content;

    public ContentVersions(string contentDirectory)
    {
        content = Path.GetFullPath(contentDirectory);
        if (!Directory.Exists(content)) throw new PublishException($"The content folder '{contentDirectory}' does not exist.");
        Overlays = Directory.Exists(OverlayRoot)
            ? [.. Directory.EnumerateDirectories(OverlayRoot).Select(Path.GetFileName).OfType<string>().Order(VersionOrder.Instance)]
            : [];
    }

    /// <summary>The overlay folder names, in version order.</summary>
    public IReadOnlyList<string> Overlays { get; }

    private string OverlayRoot => Path.Combine(content, FolderName);

    /// <summary>
    /// Builds every version into "{buildRoot}/{n}" (n counting from 0) and returns their StreamingAssets
    /// folders, oldest first. Each build checks that its "version.txt" is the overlay's name.
    /// </summary>
    public IReadOnlyList<string> BuildAll(string buildRoot, Action<string>? progress = null)
    {
        var builds = new List<string>();
        var staging = Path.Combine(Path.GetFullPath(buildRoot), "staging");
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        CopyTree(content, staging, skipTopFolder: FolderName);
        for (var i = 0; i <= Overlays.Count; i++)
        {
            if (i > 0) ApplyOverlay(Path.Combine(OverlayRoot, Overlays[i - 1]), staging);
            var output = Path.Combine(Path.GetFullPath(buildRoot), i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var name = i == 0 ? "the content folder" : $"versions/{Overlays[i - 1]}";
            progress?.Invoke($"building {name}");
            var result = new ContentBuilder(new LuaBytecodeCompiler()).Build(new BuildOptions(staging, output));
            if (!result.Succeeded)
                throw new PublishException($"The build of {name} failed:\n" + string.Join("\n", result.Errors.Select(e => "  " + e)));
            var packaged = Path.Combine(output, "StreamingAssets");
            var version = File.ReadAllText(Path.Combine(packaged, "version.txt"));
            if (i > 0 && version != Overlays[i - 1])
                throw new PublishException($"versions/{Overlays[i - 1]} builds the version '{version}'; its build.json must name the version '{Overlays[i - 1]}'.");
            builds.Add(packaged);
        }

        Directory.Delete(staging, recursive: true);
        return builds;
    }

    private static void ApplyOverlay(string overlay, string staging)
    {
        var removed = Path.Combine(overlay, RemovedList);
        if (File.Exists(removed))
        {
            foreach (var line in File.ReadAllLines(removed).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')))
            {
                var target = LuaFramework.ContentPathGuard.Resolve(staging, line);
                if (!File.Exists(target)) throw new PublishException($"{Path.GetFileName(overlay)}/{RemovedList} removes '{line}', which the version before it does not have.");
                File.Delete(target);
            }
        }

        CopyTree(overlay, staging, skipTopFile: RemovedList);
    }

    private static void CopyTree(string from, string to, string? skipTopFolder = null, string? skipTopFile = null)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            var top = relative.Split(Path.DirectorySeparatorChar)[0];
            if (skipTopFolder is not null && top == skipTopFolder && relative.Contains(Path.DirectorySeparatorChar)) continue;
            if (skipTopFile is not null && relative == skipTopFile) continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
