/*
 * Tests the two ways a skeleton is read. Broken JSON must fail with a message that names the
 * source and the fault. The binary form is written from the fixture, read back and compared with
 * the JSON version pose by pose; it is then cut short, damaged bit by bit and given a false count,
 * and SkeletonFormatException is the one exception allowed out.
 */
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Formats;
using Tarnvale.Skeletal.Pose;
using Tarnvale.Skeletal.Timelines;

namespace Tarnvale.Skeletal.Tests;

/// <summary>The JSON reader's errors and the binary form: same poses after a round trip, clear failures on damage.</summary>
public sealed class FormatTests
{
    /// <summary>
    /// Pairs a document with a fragment of the message it must cause. A region at 10 with size 10
    /// ends at 20 in an atlas of 16; moving key 0 to time 2 leaves key 1, at time 1, before it. The
    /// last row is written out because Mutated could not parse it.
    /// </summary>
    public static TheoryData<string, string> BrokenJson => new()
    {
        { Fixture.Mutated(r => r["bones"]![2]!["parent"] = "elbow"), "parent 'elbow' is not listed before it" },
        { Fixture.Mutated(r => r["slots"]![0]!["bone"] = "wing"), "no bone 'wing'" },
        { Fixture.Mutated(r => r["slots"]![0]!["color"] = "red"), "is not \"rrggbbaa\"" },
        { Fixture.Mutated(r => r["atlas"]!["regions"]!["a"] = new System.Text.Json.Nodes.JsonArray(10, 10, 10, 10)), "does not lie inside" },
        { Fixture.Mutated(r => r["animations"]!["swing"]!["bones"]!["upper"]!["rotate"]![0]!["time"] = 2), "comes before key 0" },
        { Fixture.Mutated(r => r["animations"]!["beats"]!["events"]![0]!["name"] = "boom"), "event 'boom' is not declared" },
        { Fixture.Mutated(r => r["animations"]!["swing"]!["bones"]!["upper"]!["rotate"]![0]!["curve"] = "bouncy"), "curve 'bouncy' is not known" },
        { Fixture.Mutated(r => r["skins"]!["default"]!["l"]!["b"]!["triangles"] = new System.Text.Json.Nodes.JsonArray(0, 1, 5)), "refers to vertex 5 of 3" },
        { Fixture.Mutated(r => r["format"] = 9), "format 9 is not known" },
        { "{ \"bones\": [", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenJson))]
    public void Broken_json_names_what_is_wrong(string json, string expected)
    {
        var error = Assert.Throws<SkeletonFormatException>(() => new SkeletonJson().Read(json, "arm.skeleton.json"));
        Assert.Contains(expected, error.Message);
        // The prefix is the name given to Read, which tells a user which file to open.
        Assert.StartsWith("arm.skeleton.json: ", error.Message);
    }

    [Fact]
    public void The_binary_form_poses_every_animation_as_the_json_does()
    {
        var json = Fixture.Load();
        // The JSON carries no image bytes, so some are set by hand to see them survive. Three
        // arbitrary bytes will do, as the test only compares them.
        json.ImageBytes = [1, 2, 3];
        var binary = SkeletonBinary.Read(SkeletonBinary.Write(json), "arm.skel");
        Assert.Equal([1, 2, 3], binary.ImageBytes);
        Assert.Equal(json.Animations.Select(a => (a.Name, a.Duration)), binary.Animations.Select(a => (a.Name, a.Duration)));
        Assert.Equal(json.FindAnimation("beats")!.Events!.Keys.Select(k => (k.Name, k.Time, k.Int, k.Float, k.String)),
            binary.FindAnimation("beats")!.Events!.Keys.Select(k => (k.Name, k.Time, k.Int, k.Float, k.String)));

        var a = new Skeleton(json);
        var b = new Skeleton(binary);
        foreach (var animation in json.Animations)
        {
            // 0.3 and 0.8 fall between keys and test the interpolation; 0, 0.5 and 1 fall on keys
            // or ends, where an off-by-one choice of key would show.
            foreach (var time in new[] { 0f, 0.3f, 0.5f, 0.8f, 1f })
            {
                Pose(a, animation.Name, time);
                Pose(b, animation.Name, time);
                for (var i = 0; i < a.Bones.Length; i++)
                {
                    // Compared without a tolerance: both skeletons run the same arithmetic, so a
                    // difference means that a stored value changed.
                    Assert.Equal((a.Bones[i].WorldX, a.Bones[i].WorldY, a.Bones[i].A, a.Bones[i].D), (b.Bones[i].WorldX, b.Bones[i].WorldY, b.Bones[i].A, b.Bones[i].D));
                }

                for (var i = 0; i < a.Slots.Length; i++)
                {
                    Assert.Equal(a.Slots[i].Color, b.Slots[i].Color);
                    Assert.Equal(a.Slots[i].Attachment?.Name, b.Slots[i].Attachment?.Name);
                    Assert.Equal(a.DrawOrder[i].Data.Name, b.DrawOrder[i].Data.Name);
                }
            }
        }

        // The binary is deterministic: the same data writes the same bytes.
        Assert.Equal(SkeletonBinary.Write(json), SkeletonBinary.Write(binary));
    }

    [Fact]
    public void Every_truncation_and_a_flipped_byte_anywhere_fail_as_a_format_error()
    {
        var bytes = SkeletonBinary.Write(Fixture.Load());
        // Stops one short of the full length, which is the one prefix that must read.
        for (var length = 0; length < bytes.Length; length++)
        {
            var cut = bytes[..length];
            Assert.Throws<SkeletonFormatException>(() => SkeletonBinary.Read(cut, "cut.skel"));
        }

        // The fixed seed repeats the same 2000 flips on each run, so a failure can be reproduced.
        var random = new Random(20);
        for (var i = 0; i < 2000; i++)
        {
            var damaged = (byte[])bytes.Clone();
            // Flips exactly one of the eight bits, so the copy does differ from the source.
            damaged[random.Next(damaged.Length)] ^= (byte)(1 << random.Next(8));
            // Reading without an error passes too. Another exception type, such as an index error,
            // is not caught and fails the test.
            try
            {
                SkeletonBinary.Read(damaged, "damaged.skel");
            }
            catch (SkeletonFormatException)
            {
                // A changed value inside its range reads as a different skeleton; anything else must be this error.
            }
        }
    }

    [Fact]
    public void A_huge_count_is_refused_before_anything_is_allocated()
    {
        var bytes = SkeletonBinary.Write(Fixture.Load());
        // The region count follows the magic, version, name and image fields; set it to two billion.
        var data = Fixture.Load();
        // The ones are the length bytes before the two names, and 8 covers the rest of the image
        // fields. With "arm" and "arm.png" this is 4 + 2 + 1 + 3 + 1 + 7 + 8 = 26. A change to the
        // header layout must be repeated here, or the count lands on another field.
        var offset = 4 + 2 + 1 + data.Name.Length + 1 + data.Atlas.ImageName.Length + 8;
        BitConverter.GetBytes(2_000_000_000).CopyTo(bytes, offset);
        var error = Assert.Throws<SkeletonFormatException>(() => SkeletonBinary.Read(bytes, "huge.skel"));
        Assert.Contains("count of 2000000000", error.Message);
    }

    /// <summary>
    /// Starts from the setup pose because an animation changes just what it has keys for; otherwise
    /// the previous sample would show through. World values are derived, so they are updated last.
    /// </summary>
    private static void Pose(Skeleton skeleton, string animation, float time)
    {
        skeleton.SetToSetupPose();
        skeleton.Data.FindAnimation(animation)!.Apply(skeleton, time, 1f, MixBlend.Add);
        skeleton.UpdateWorldTransform();
    }
}
