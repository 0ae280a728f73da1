using Tarnvale.Engine.Assets;

namespace Tarnvale.Content.Build;

/// <summary>The built-in resources' paths, answering "does this path name a resource" as the engine's loader does.</summary>
public sealed class ResourceIndex
{
    private readonly HashSet<string> files = new(StringComparer.Ordinal);
    private readonly HashSet<string> withoutExtension = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="resourceFiles">The files under resources/ (each relative path starts "resources/").</param>
    public ResourceIndex(IEnumerable<ContentFile> resourceFiles)
    {
        foreach (var file in resourceFiles)
        {
            var path = file.RelativePath["resources/".Length..];
            files.Add(path);
            var slash = path.LastIndexOf('/');
            var folder = slash < 0 ? "" : path[..(slash + 1)];
            withoutExtension.Add(folder + AssetKinds.ShortName(path));
        }
    }

    /// <summary>True when the engine would find a resource at <paramref name="path"/> (with or without extension).</summary>
    public bool Contains(string path) => files.Contains(path) || withoutExtension.Contains(path);
}
