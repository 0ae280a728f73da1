/*
 * Replaces the skeleton sources in a list of content files with generated binary files. Compile
 * walks the list once: a source is parsed by the reader its suffix selects, joined with its atlas
 * image from the same folder, then serialized and hashed. A bad source adds a problem and drops
 * out of the result while the loop goes on, so one run reports the faults of several files. The
 * caller must look at the problems list, since the returned list alone doesn't show what was left
 * out.
 */
using System.Security.Cryptography;
using System.Text;
using Tarnvale.Content.Import;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Formats;

namespace Tarnvale.Content.Build;

/// <summary>
/// Compiles skeleton sources among the asset files into the binary skeletons the game loads: our
/// JSON form ("*.skeleton.json") and scenes of the open-source editor we import ("*.tscn", see
/// SKELETON-FORMAT.md). Each becomes "&lt;name&gt;.skel" in the same folder, carrying its atlas image
/// (a file of the same folder). Other files pass through unchanged.
/// </summary>
public static class SkeletonSources
{
    public const string JsonSuffix = ".skeleton.json";
    public const string ImportSuffix = ".tscn";

    /// <summary>
    /// Gives the importer the bytes of a neighbouring file. Null covers both a refused name
    /// (rooted, or with ".." anywhere in it, even "a..b.png") and a missing file.
    /// </summary>
    private static byte[]? ReadBeside(string folder, string name)
    {
        if (name.Contains("..") || Path.IsPathRooted(name)) return null;
        var path = Path.Combine(folder, name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public static IReadOnlyList<ContentFile> Compile(IReadOnlyList<ContentFile> files, List<BuildProblem> problems)
    {
        var result = new List<ContentFile>(files.Count);
        foreach (var file in files)
        {
            var isJson = file.Name.EndsWith(JsonSuffix, StringComparison.OrdinalIgnoreCase);
            var isImport = file.Name.EndsWith(ImportSuffix, StringComparison.OrdinalIgnoreCase);
            if (!isJson && !isImport)
            {
                result.Add(file);
                continue;
            }

            // The cut goes by length because the suffix was matched ignoring case: "Hero.TSCN"
            // gives "Hero".
            var stem = file.Name[..^(isJson ? JsonSuffix.Length : ImportSuffix.Length)];
            var folder = Path.GetDirectoryName(file.FullPath)!;
            try
            {
                var text = Encoding.UTF8.GetString(file.ReadBytes());
                var data = isJson
                    ? new SkeletonJson().Read(text, file.RelativePath)
                    : SceneSkeletonImporter.Import(text, stem, file.RelativePath, name => ReadBeside(folder, name));
                var imagePath = Path.Combine(folder, data.Atlas.ImageName);
                // Checked before the image is read, so a bad name becomes a build problem rather
                // than an exception.
                if (data.Atlas.ImageName.Contains("..") || Path.IsPathRooted(data.Atlas.ImageName) || !File.Exists(imagePath))
                {
                    problems.Add(new BuildProblem(file.RelativePath, $"the atlas image '{data.Atlas.ImageName}' is not a file beside the skeleton; put it in the same folder."));
                    continue;
                }

                data.ImageBytes = File.ReadAllBytes(imagePath);
                var bytes = SkeletonBinary.Write(data);
                // Removing the file name from the end keeps the folder with its separator:
                // "assets/ui/hero.tscn" gives "assets/ui/" plus the stem and the new extension.
                var relative = file.RelativePath[..^file.Name.Length] + stem + SkeletonBinary.Extension;
                // The hash is taken from the compiled bytes, so a changed atlas image counts too,
                // though FullPath still names the skeleton source.
                result.Add(new ContentFile(relative, file.FullPath, Convert.ToHexStringLower(SHA256.HashData(bytes))) { Generated = bytes });
            }
            catch (SkeletonFormatException e)
            {
                problems.Add(new BuildProblem(file.RelativePath, e.Message));
            }
        }

        // New extensions can change the order, so it is sorted again: "a.tscn" sorts after
        // "a.tga", but "a.skel" before it.
        return result.OrderBy(f => f.RelativePath, StringComparer.Ordinal).ToList();
    }
}
