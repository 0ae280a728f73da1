using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Timelines;

namespace Tarnvale.Skeletal.Pose;

/// <summary>
/// One posable instance of <see cref="SkeletonData"/>: bones, slots, the current draw order and skin,
/// an overall tint whose alpha fades the whole skeleton, and a position and scale for the root.
/// </summary>
public sealed class Skeleton
{
    // The setup pose's images for the current skin, looked up once per skin rather than every frame.
    private readonly Attachment?[] setupAttachments;

    // The images image timelines key, looked up in the current skin the first time each timeline plays.
    private readonly Attachment?[]?[] keyedAttachments;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        Bones = new Bone[data.Bones.Length];
        for (var i = 0; i < Bones.Length; i++)
        {
            var boneData = data.Bones[i];
            Bones[i] = new Bone(boneData, boneData.Parent is null ? null : Bones[boneData.Parent.Index]);
        }

        Slots = new Slot[data.Slots.Length];
        for (var i = 0; i < Slots.Length; i++) Slots[i] = new Slot(data.Slots[i], Bones[data.Slots[i].Bone.Index]);
        DrawOrder = (Slot[])Slots.Clone();
        setupAttachments = new Attachment?[Slots.Length];
        keyedAttachments = new Attachment?[]?[data.AttachmentTimelineCount];
        Skin = data.DefaultSkin;
        ResolveSetupAttachments();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public Bone[] Bones { get; }

    public Slot[] Slots { get; }

    /// <summary>The slots in the order they draw (first drawn first, under the rest).</summary>
    public Slot[] DrawOrder { get; }

    public Skin Skin { get; private set; }

    /// <summary>Multiplies every slot's tint; its alpha is the skeleton's overall alpha.</summary>
    public Color Color { get; set; } = Color.White;

    public float X { get; set; }

    public float Y { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    /// <summary>Switches to the skin named <paramref name="name"/>; slots showing an image show the new skin's image of the same name.</summary>
    public void SetSkin(string name)
    {
        Skin = Data.FindSkin(name) ?? throw new ArgumentException($"skeleton '{Data.Name}' has no skin '{name}'", nameof(name));
        ResolveSetupAttachments();
        foreach (var slot in Slots)
        {
            if (slot.Attachment is { } shown) slot.Attachment = GetAttachment(slot.Data.Index, shown.Name);
        }
    }

    /// <summary>The image of that name for a slot: from the current skin, else the default skin; null when neither has it.</summary>
    public Attachment? GetAttachment(int slot, string name) => Skin.Find(slot, name) ?? (ReferenceEquals(Skin, Data.DefaultSkin) ? null : Data.DefaultSkin.Find(slot, name));

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in Bones) bone.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        for (var i = 0; i < Slots.Length; i++)
        {
            var slot = Slots[i];
            DrawOrder[i] = slot;
            slot.Color = slot.Data.Color;
            slot.Attachment = setupAttachments[i];
        }
    }

    /// <summary>The image key <paramref name="frame"/> of <paramref name="timeline"/> shows under the current skin.</summary>
    internal Attachment? AttachmentOfKey(AttachmentTimeline timeline, int frame)
    {
        // A timeline of other skeleton data (an animation played on a look-alike) is looked up each time.
        if (!ReferenceEquals(timeline.Owner, Data)) return timeline.Resolve(this, frame);
        return (keyedAttachments[timeline.Number] ??= timeline.Resolve(this))[frame];
    }

    private void ResolveSetupAttachments()
    {
        Array.Clear(keyedAttachments);
        for (var i = 0; i < Slots.Length; i++) setupAttachments[i] = Slots[i].Data.AttachmentName is { } name ? GetAttachment(i, name) : null;
    }

    /// <summary>Computes every bone's world transform, parents first.</summary>
    public void UpdateWorldTransform()
    {
        var root = new Matrix3x2(ScaleX, 0, 0, ScaleY, X, Y);
        foreach (var bone in Bones) bone.UpdateWorldTransform(root);
    }

    public Bone? FindBone(string name) => Array.Find(Bones, b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Array.Find(Slots, s => s.Data.Name == name);

    public override string ToString() => Data.Name;
}
