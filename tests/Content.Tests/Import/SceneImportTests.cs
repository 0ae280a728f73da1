/*
 * Imports the ArmScene text directly, then through the content build, and checks the skeleton that
 * results. The first test follows the scene's values into bones, slots, a posed skeleton and an
 * event. The refusal rows each break the valid scene in one place and expect a
 * SkeletonFormatException. The last test writes the scene to disk, where SkeletonSources adds a
 * failure to a list of problems instead of throwing.
 */
using Tarnvale.Content.Build;
using Tarnvale.Content.Import;
using Tarnvale.Engine.Render;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Formats;
using Tarnvale.Skeletal.Pose;
using Tarnvale.Skeletal.Timelines;

namespace Tarnvale.Content.Tests.Import;

/// <summary>The editor-scene importer on a small arm, and the content build turning such a scene into a binary skeleton.</summary>
public sealed class SceneImportTests : IDisposable
{
    /// <summary>
    /// At 16 by 16 pixels it holds both regions of the scene: (0, 0, 8, 4) and (8, 0, 8, 8).
    /// </summary>
    private static readonly byte[] Image = PngEncoder.Encode(PixelImage.Filled(16, 16, new Color32(200, 100, 50, 255)));
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static SkeletonData Import(string text) =>
        SceneSkeletonImporter.Import(text, "arm", "arm.tscn", name => name == "arm.png" ? Image : null);

    [Fact]
    public void Bones_parts_and_keys_arrive_mirrored_to_y_up_and_degrees()
    {
        var data = Import(ArmScene.Text);
        Assert.Equal(["Skeleton2D", "upper", "fore"], data.Bones.Select(b => b.Name));
        // The scene stores 1.5707964 radians, clockwise with y down. That is 90 degrees, and the
        // sign turns once y points up.
        Assert.Equal(-90f, data.Bones[1].Rotation, 3);
        Assert.Equal(16f, data.Bones[2].Length);
        Assert.Equal(["upper_part", "hand"], data.Slots.Select(s => s.Name));
        Assert.Equal(0.5f, data.Slots[1].Color.G);
        Assert.Equal((16, 16), (data.Atlas.Width, data.Atlas.Height));

        var skeleton = new Skeleton(data);
        skeleton.UpdateWorldTransform();
        // On screen the arm hangs down from (10, 0): y up, the forearm is at (10, -20).
        var fore = skeleton.FindBone("fore")!;
        Assert.Equal(10f, fore.WorldX, 3);
        Assert.Equal(-20f, fore.WorldY, 3);

        // "wave" turns the arm from hanging down (setup) to level over a second: at 0.5 s it is at -45°.
        var wave = data.FindAnimation("wave")!;
        Assert.Equal(1f, wave.Duration);
        // Apply works on the skeleton's current pose, so the starting point is set first. World
        // positions change only with the UpdateWorldTransform call after it.
        skeleton.SetToSetupPose();
        wave.Apply(skeleton, 0.5f, 1f, MixBlend.Add);
        skeleton.UpdateWorldTransform();
        // The forearm sits 20 units along the arm, and 20 times the cosine of 45 degrees is
        // 14.142136; the 10 is the upper arm's own x.
        Assert.Equal(10f + 14.142136f, fore.WorldX, 3);
        Assert.Equal(-14.142136f, fore.WorldY, 3);
        // The visibility track turns false at 0.5, the very time applied, so a key counts from its
        // own time on. A hidden part is a slot without an attachment.
        Assert.Null(skeleton.FindSlot("hand")!.Attachment);

        // The event's name, int, float and string come from the method key's args in that order,
        // and its time from the track.
        var key = Assert.Single(wave.Events!.Keys);
        Assert.Equal(("wave", 0.25f, 3, 0.5f, "hi"), (key.Name, key.Time, key.Int, key.Float, key.String));
    }

    /// <summary>
    /// If a Replace found nothing to change, the scene would stay valid and the test would fail for
    /// lack of an exception, so these strings must follow edits to ArmScene. The wide region runs
    /// from x = 8 to 88 in a 16 pixel image. The cut text stops just inside the first entry of
    /// _data. The 100,000 brackets need a depth limit, because a stack overflow in .NET cannot be
    /// caught.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { ArmScene.Text.Replace("type=\"Skeleton2D\"", "type=\"Node2D\""), "no Skeleton2D node" },
        { ArmScene.Text.Replace(":rotation", ":skew"), "animates 'skew' of 'Skeleton2D/upper'" },
        { ArmScene.Text.Replace("Skeleton2D/upper:rotation", "Skeleton2D/elbow:rotation"), "'Skeleton2D/elbow', which is not a bone or a part" },
        { ArmScene.Text.Replace("Rect2(8, 0, 8, 8)", "Rect2(8, 0, 80, 8)"), "does not lie inside the 16x16 image" },
        { ArmScene.Text.Replace("path=\"res://art/arm.png\"", "path=\"res://other.png\""), "'other.png' is not beside the scene" },
        { ArmScene.Text.Replace("\"values\": [1.5707964, 0.0]", "\"values\": [1.5707964]"), "has 2 times and 1 values" },
        { ArmScene.Text[..(ArmScene.Text.IndexOf("_data = {", StringComparison.Ordinal) + 12)], "line" },
        { ArmScene.Text + "\n[node name=\"deep\" type=\"Node2D\" parent=\".\"]\nmeta = " + new string('[', 100_000), "nest more than 64 deep" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void What_does_not_import_is_refused_with_the_reason(string text, string expected)
    {
        var error = Assert.Throws<SkeletonFormatException>(() => Import(text));
        Assert.Contains(expected, error.Message);
        // The file name leads the message so that the reader knows which scene to open.
        Assert.StartsWith("arm.tscn: ", error.Message);
    }

    [Fact]
    public void The_build_compiles_scenes_and_our_json_into_binary_skeletons_with_their_image()
    {
        var assets = Directory.CreateDirectory(Path.Combine(folder.Path, "assets", "skeletons", "arm")).FullName;
        File.WriteAllText(Path.Combine(assets, "arm.tscn"), ArmScene.Text);
        File.WriteAllBytes(Path.Combine(assets, "arm.png"), Image);
        var files = Tarnvale.Content.Build.ContentTree.Scan(folder.Path, "assets");
        var problems = new List<BuildProblem>();

        var compiled = SkeletonSources.Compile(files, problems);

        Assert.Empty(problems);
        var skel = Assert.Single(compiled, f => f.Name == "arm.skel");
        // The compiled file keeps its source's folder and base name; only the extension changes.
        Assert.Equal("assets/skeletons/arm/arm.skel", skel.RelativePath);
        Assert.Contains(compiled, f => f.Name == "arm.png");
        // The scene itself is not passed on, while its image stays available as a file beside the
        // skeleton.
        Assert.DoesNotContain(compiled, f => f.Name == "arm.tscn");
        var data = SkeletonBinary.Read(skel.ReadBytes(), "arm.skel");
        Assert.Equal(Image, data.ImageBytes);
        Assert.NotNull(data.FindAnimation("wave"));

        File.WriteAllText(Path.Combine(assets, "arm.tscn"), ArmScene.Text.Replace("Rect2(8, 0, 8, 8)", "Rect2(8, 0, 80, 8)"));
        // Files are scanned again after the edit. The same list is reused, and it was empty until
        // now, so the single entry comes from this call.
        SkeletonSources.Compile(Tarnvale.Content.Build.ContentTree.Scan(folder.Path, "assets"), problems);
        var problem = Assert.Single(problems);
        Assert.Equal("assets/skeletons/arm/arm.tscn", problem.File);
    }
}
