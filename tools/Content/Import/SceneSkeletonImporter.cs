using Tarnvale.Skeletal.Data;

namespace Tarnvale.Content.Import;

/// <summary>Imports a skeleton from a text scene of the open-source editor (see SKELETON-FORMAT.md).</summary>
public static class SceneSkeletonImporter
{
    public static SkeletonData Import(string text, string name, string source, Func<string, byte[]?> readImage) =>
        throw new SkeletonFormatException($"{source}: importing scenes is not available yet");
}
