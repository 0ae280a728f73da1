using Tarnvale.Skeletal.Timelines;

namespace Tarnvale.Skeletal.Data;

/// <summary>
/// Everything a skeleton is made from, shared by every instance: bones (parents first), slots in
/// setup draw order, skins, events, animations and the atlas. Instances pose a copy (see <see cref="Pose.Skeleton"/>).
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, Animation> animationsByName = new(StringComparer.Ordinal);

    public SkeletonData(string name, Atlas atlas, BoneData[] bones, SlotData[] slots, Skin[] skins, EventData[] events, Animation[] animations)
    {
        if (bones.Length == 0) throw new SkeletonFormatException($"skeleton '{name}' has no bones; it needs a root bone");
        if (skins.Length == 0) throw new SkeletonFormatException($"skeleton '{name}' has no skin; the first skin is the default");
        for (var i = 0; i < bones.Length; i++)
        {
            if (bones[i].Index != i) throw new SkeletonFormatException($"bone '{bones[i].Name}' is listed at {i} but numbered {bones[i].Index}");
            if (i > 0 && bones[i].Parent is null) throw new SkeletonFormatException($"bone '{bones[i].Name}' has no parent; only the first bone is the root");
            if (bones[i].Parent is { } parent && parent.Index >= i) throw new SkeletonFormatException($"bone '{bones[i].Name}' comes before its parent '{parent.Name}'");
        }

        Name = name;
        Atlas = atlas;
        Bones = bones;
        Slots = slots;
        Skins = skins;
        Events = events;
        Animations = animations;
        foreach (var animation in animations)
        {
            if (!animationsByName.TryAdd(animation.Name, animation)) throw new SkeletonFormatException($"skeleton '{name}' has two animations named '{animation.Name}'");
            foreach (var timeline in animation.Timelines)
            {
                if (timeline is not AttachmentTimeline { Owner: null } keyed) continue;
                keyed.Owner = this;
                keyed.Number = AttachmentTimelineCount++;
            }
        }
    }

    /// <summary>Image-swapping timelines in all animations, numbered so instances can keep their keys resolved.</summary>
    internal int AttachmentTimelineCount { get; }

    public string Name { get; }

    public Atlas Atlas { get; }

    public BoneData[] Bones { get; }

    public SlotData[] Slots { get; }

    /// <summary>All skins; the first is the default, searched when the current skin lacks an image.</summary>
    public Skin[] Skins { get; }

    public Skin DefaultSkin => Skins[0];

    public EventData[] Events { get; }

    public Animation[] Animations { get; }

    /// <summary>The encoded atlas image (PNG), carried by the binary form; empty when the image lives elsewhere.</summary>
    public byte[] ImageBytes { get; set; } = [];

    public Animation? FindAnimation(string name) => animationsByName.GetValueOrDefault(name);

    public BoneData? FindBone(string name) => Array.Find(Bones, b => b.Name == name);

    public SlotData? FindSlot(string name) => Array.Find(Slots, s => s.Name == name);

    public Skin? FindSkin(string name) => Array.Find(Skins, s => s.Name == name);

    public EventData? FindEvent(string name) => Array.Find(Events, e => e.Name == name);

    public override string ToString() => Name;
}
