namespace Tarnvale.Skeletal.Data;

/// <summary>
/// The one texture page a skeleton's images are cut from: the image's file name and size and the
/// regions by name. The encoded image itself travels with the binary skeleton.
/// </summary>
public sealed class Atlas(string imageName, int width, int height)
{
    private readonly Dictionary<string, AtlasRegion> regions = new(StringComparer.Ordinal);

    public string ImageName { get; } = imageName;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public IReadOnlyCollection<AtlasRegion> Regions => regions.Values;

    public void Add(AtlasRegion region)
    {
        if (region.Width <= 0 || region.Height <= 0 || region.X < 0 || region.Y < 0 || region.X + region.Width > Width || region.Y + region.Height > Height)
            throw new SkeletonFormatException($"atlas region '{region.Name}' ({region.X}, {region.Y}, {region.Width}x{region.Height}) does not lie inside the {Width}x{Height} image");
        if (!regions.TryAdd(region.Name, region)) throw new SkeletonFormatException($"atlas region '{region.Name}' is defined twice");
    }

    public AtlasRegion Find(string name) =>
        regions.GetValueOrDefault(name) ?? throw new SkeletonFormatException($"the atlas has no region '{name}'");
}
