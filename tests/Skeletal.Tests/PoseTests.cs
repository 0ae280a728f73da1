/*
 * Samples the fixture's animations and compares bones, slots and vertices with hand-worked values.
 * The first tests apply an animation directly through Pose; the last two go through
 * AnimationState, which adds time, cross-fades and tracks. World positions are valid after
 * UpdateWorldTransform, so it runs before they are read, while local values, images and draw order
 * can be read straight after Apply.
 */
using Tarnvale.Skeletal.Pose;
using Tarnvale.Skeletal.State;
using Tarnvale.Skeletal.Timelines;

namespace Tarnvale.Skeletal.Tests;

/// <summary>Sampling animations at known times against poses worked out by hand.</summary>
public sealed class PoseTests
{
    private readonly Skeleton skeleton = new(Fixture.Load());

    private void Pose(string animation, float time)
    {
        // Clears what an earlier sample left, so a test may pose several times and a result
        // depends on this animation and time alone.
        skeleton.SetToSetupPose();
        skeleton.Data.FindAnimation(animation)!.Apply(skeleton, time, 1f, MixBlend.Add);
        skeleton.UpdateWorldTransform();
    }

    /// <summary>
    /// The lower bone sits 10 along the upper one. Halfway through "move" the upper bone is at (5,
    /// 10), so the lower is at (15, 10); halfway through "grow" its x scale is 2, giving 20. Time 2
    /// is past the last key of "swing" and holds its value.
    /// </summary>
    public static TheoryData<string, float, float, float> LowerBoneAt => new()
    {
        // 45° of a linear 0..90 puts the lower bone on the diagonal at distance 10.
        { "swing", 0.5f, 7.0710678f, 7.0710678f },
        { "swing", 1f, 0f, 10f },
        { "swing", 2f, 0f, 10f },
        // Stepped holds the first key until the next one.
        { "stepped", 0.999f, 10f, 0f },
        { "stepped", 1f, 0f, 10f },
        // A symmetric ease is at half its range halfway: 50° of 100.
        { "eased", 0.5f, 6.4278761f, 7.6604444f },
        { "move", 0.5f, 15f, 10f },
        { "grow", 0.5f, 20f, 0f },
    };

    [Theory]
    [MemberData(nameof(LowerBoneAt))]
    public void The_lower_bone_lands_where_the_keys_put_it(string animation, float time, float x, float y)
    {
        Pose(animation, time);
        var lower = skeleton.FindBone("lower")!;
        Assert.Equal(x, lower.WorldX, 4);
        Assert.Equal(y, lower.WorldY, 4);
    }

    [Fact]
    public void An_eased_key_starts_slower_than_a_linear_one()
    {
        Pose("eased", 0.25f);
        var eased = skeleton.FindBone("upper")!.Rotation;
        // A linear key would be at 25° here, so the upper bound rules that out, and the lower one
        // shows that the bone has begun to turn.
        Assert.InRange(eased, 0.5f, 24f);
    }

    [Fact]
    public void Colour_image_and_draw_order_keys_apply_at_their_times()
    {
        Pose("look", 0.25f);
        var u = skeleton.FindSlot("u")!;
        var l = skeleton.FindSlot("l")!;
        // A quarter of the way from red to blue is 0.75 red and 0.25 blue. The image is hidden by
        // the key at 0, and the order key at 0.5 has not been reached.
        Assert.Equal(0.75f, u.Color.R, 4);
        Assert.Equal(0.25f, u.Color.B, 4);
        Assert.Null(l.Attachment);
        Assert.Same(u, skeleton.DrawOrder[0]);

        // Exactly on the key's time, which already counts as reached.
        Pose("look", 0.5f);
        Assert.Equal("b", l.Attachment?.Name);
        Assert.Same(l, skeleton.DrawOrder[0]);
        Assert.Same(u, skeleton.DrawOrder[1]);

        skeleton.SetToSetupPose();
        Assert.Same(u, skeleton.DrawOrder[0]);
        Assert.Equal(1f, u.Color.R);
    }

    [Fact]
    public void A_region_sits_on_its_bone_and_a_weighted_mesh_between_its_bones()
    {
        Pose("swing", 0.5f);
        var u = skeleton.FindSlot("u")!;
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        u.Attachment!.ComputeWorldVertices(skeleton, u.Bone, corners);
        // The 10×2 part centred 5 along the bone: its centre is on the 45° line at distance 5.
        var centre = (corners[0] + corners[2]) / 2;
        Assert.Equal(3.5355339f, centre.X, 4);
        Assert.Equal(3.5355339f, centre.Y, 4);

        var l = skeleton.FindSlot("l")!;
        Span<System.Numerics.Vector2> mesh = stackalloc System.Numerics.Vector2[3];
        // Back to the unturned arm, so that the mesh can be checked with whole numbers. The world
        // transforms must follow the reset, or the vertices would still use the 45° pose.
        skeleton.SetToSetupPose();
        skeleton.UpdateWorldTransform();
        l.Attachment!.ComputeWorldVertices(skeleton, l.Bone, mesh);
        Assert.Equal(new System.Numerics.Vector2(10, 0), mesh[0]);
        Assert.Equal(new System.Numerics.Vector2(9, 0), mesh[1]); // half of (14, 0) and half of (4, 0)
        Assert.Equal(new System.Numerics.Vector2(0, 4), mesh[2]);
    }

    [Fact]
    public void A_skin_swaps_images_by_name_and_falls_back_to_the_default_skin()
    {
        // In "alt" the image "a" uses region "b", and the change shows without applying an
        // animation. "alt" has nothing for "l", which therefore keeps the default image.
        skeleton.SetSkin("alt");
        Assert.Equal("b", skeleton.FindSlot("u")!.Attachment!.Region.Name);
        Assert.Equal("b", skeleton.FindSlot("l")!.Attachment!.Name);
        Assert.Throws<ArgumentException>(() => skeleton.SetSkin("missing"));
    }

    [Fact]
    public void An_image_key_shows_the_current_skins_image_after_a_skin_swap()
    {
        // Gives "alt" its own "b" for slot "l", as a region instead of a mesh, so the attachment's
        // type tells which skin it came from.
        var json = Fixture.Mutated(root => root["skins"]!["alt"]!["l"] = System.Text.Json.Nodes.JsonNode.Parse("""{ "b": { "region": "a", "width": 2, "height": 2 } }"""));
        var own = new Skeleton(new Formats.SkeletonJson().Read(json, "arm.skeleton.json"));
        var look = own.Data.FindAnimation("look")!;
        var l = own.FindSlot("l")!;
        look.Apply(own, 0.6f, 1f, MixBlend.Add);
        Assert.IsType<Data.MeshAttachment>(l.Attachment);

        own.SetSkin("alt");
        // At 0.2 the key hides the image, so the next one has to come from the key's name looked
        // up in the current skin, not from what the swap left in the slot.
        look.Apply(own, 0.2f, 1f, MixBlend.Add);
        Assert.Null(l.Attachment);
        look.Apply(own, 0.6f, 1f, MixBlend.Add);
        Assert.IsType<Data.RegionAttachment>(l.Attachment);
        Assert.Same(own.Data.FindSkin("alt")!.Find(l.Data.Index, "b"), l.Attachment);
    }

    [Fact]
    public void A_cross_fade_blends_both_animations_and_ends_the_old_entry_when_done()
    {
        var data = new AnimationStateData(skeleton.Data) { DefaultMix = 1f };
        var state = new AnimationState(data);
        var ended = new List<string>();
        state.End += e => ended.Add(e.AnimationName);
        state.SetAnimation(0, "move", false);
        // Brings "move" to 0.5 before the fade starts; it keeps running during the fade, so it is
        // at 1.0 when the state is applied.
        state.Update(0.5f);
        state.SetAnimation(0, "rot90", true);
        state.Update(0.5f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();

        var upper = skeleton.FindBone("upper")!;
        // Halfway: 45° from the new entry, and half of the old entry's offset (at its time 1.0: 10, 20).
        Assert.Equal(45f, upper.Rotation, 4);
        Assert.Equal(5f, upper.X, 4);
        Assert.Equal(10f, upper.Y, 4);
        Assert.Empty(ended);

        // This completes the 1 s fade. The old offset has to vanish without the test resetting the
        // pose, and the old entry ends now and not when it was replaced.
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(90f, upper.Rotation, 4);
        Assert.Equal(0f, upper.X, 4);
        Assert.Equal(["move"], ended);
    }

    [Fact]
    public void A_higher_track_lays_its_keys_over_the_lower_one()
    {
        var state = new AnimationState(new AnimationStateData(skeleton.Data));
        state.SetAnimation(0, "move", false);
        state.SetAnimation(1, "rot90", false);
        state.Update(1f);
        state.Apply(skeleton);
        // "move" has no rotation keys and "rot90" no translation keys, so both results must stand:
        // the higher track may not clear what it has no key for.
        var upper = skeleton.FindBone("upper")!;
        Assert.Equal(90f, upper.Rotation, 4);
        Assert.Equal(10f, upper.X, 4);
    }
}
