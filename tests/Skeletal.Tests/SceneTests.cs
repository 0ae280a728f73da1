/*
 * Steps a headless engine frame by frame and checks the draws it recorded, so playback, rendering
 * and bone following are tested through the real frame loop. The constructor builds the shared
 * scene: an orthographic camera and an object playing "swing". Tests change the animation or its
 * asset, step the host, then read the newest frame, so a change shows only after another step.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render;
using Tarnvale.Skeletal.Rendering;

namespace Tarnvale.Skeletal.Tests;

/// <summary>A skeleton animation in a headless engine: it poses with the frame clock and draws through its mesh renderer.</summary>
public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// 0.125 is exact in binary, so four frames add up to exactly 0.5 s.
    /// </summary>
    private readonly HeadlessHost host = new(frameSeconds: 0.125);
    private readonly SkeletonAnimation animation;

    public SceneTests()
    {
        // The field initializer has already created the host here. The name matters too: LastDraw
        // looks the pass up as "camera Camera".
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().Orthographic = true;
        var data = Fixture.Load();
        data.ImageBytes = File.ReadAllBytes(HeroImage());
        var hero = new SceneObject("Arm");
        animation = hero.AddComponent<SkeletonAnimation>();
        animation.SkeletonDataAsset = new SkeletonDataAsset("arm", data);
        animation.AnimationName = "swing";
    }

    public void Dispose() => host.Dispose();

    private static string HeroImage()
    {
        // Parent is null above the root, which ends the climb and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "assets", "skeletons", "hero", "hero.png");
            if (File.Exists(path)) return path;
        }

        throw new FileNotFoundException("content/assets/skeletons/hero/hero.png is not above the test binaries");
    }

    private RecordedDrawView LastDraw()
    {
        // Single also demands that both parts share one draw; a split batch or an empty pass fails
        // here.
        var draw = Assert.Single(host.Recording.LastFrame!.Pass("camera Camera").Draws);
        return new RecordedDrawView(draw.Vertices, draw.Indices.Length / 3, draw.Material, draw.Texture);
    }

    private sealed record RecordedDrawView(Vertex[] Vertices, int Triangles, Material Material, ITexture? Texture);

    [Fact]
    public void The_pose_follows_the_frame_clock_and_draws_both_parts_with_the_atlas()
    {
        host.Step();
        var first = LastDraw();
        Assert.Equal(3, first.Triangles); // a quad and a one-triangle mesh
        Assert.Equal("arm#arm.png", first.Texture?.Name);

        host.RunFrames(3); // 0.5 s: 45°
        // The quad takes vertices 0 to 3, so index 4 is the first mesh vertex. At 45° a length of
        // 10 gives 10 × cos 45° = 7.071 on both axes.
        var lowerMeshVertex = LastDraw().Vertices[4].Position;
        Assert.Equal(7.0710678f, lowerMeshVertex.X, 3);
        Assert.Equal(7.0710678f, lowerMeshVertex.Y, 3);
    }

    [Fact]
    public void Alpha_pause_and_a_material_override_show_in_what_is_drawn()
    {
        host.Step();
        animation.Alpha = 0.5f;
        animation.TimeScale = 0f;
        var gray = new Material(BuiltinShaders.Gray, "gray");
        animation.CustomMaterialOverride[animation.SkeletonDataAsset!.Material!] = gray;
        // Taken from the frame drawn before the pause, so equality below shows that the next step
        // left the pose alone.
        var before = LastDraw().Vertices[4].Position;
        host.Step();
        var draw = LastDraw();
        Assert.Equal(before, draw.Vertices[4].Position);
        // Half of 255 is 127.5, so rounding either way passes.
        Assert.InRange(draw.Vertices[0].Color.A, (byte)127, (byte)128);
        Assert.Equal("Tarnvale/Gray", draw.Material.Shader.Name);

        animation.CustomMaterialOverride.Clear();
        host.Step();
        Assert.Equal("Tarnvale/SkeletonTinted", LastDraw().Material.Shader.Name);
    }

    [Fact]
    public void Clearing_the_data_draws_nothing_and_a_follower_tracks_its_bone()
    {
        var root = BoneFollower.CreateRoot(animation.SceneObject);
        Assert.Same(root, BoneFollower.CreateRoot(animation.SceneObject));
        var marker = new SceneObject("marker");
        marker.SetParent(root);
        var follower = marker.AddComponent<BoneFollower>();
        follower.SkeletonAnimation = animation;
        follower.BoneName = "lower";
        animation.Transform.Position = new Vector3(100, 0, 0);
        host.RunFrames(4); // 0.5 s
        // The object's offset of 100 plus the bone's own 7.071.
        Assert.Equal(107.0710678f, marker.Transform.Position.X, 3);
        Assert.Equal(7.0710678f, marker.Transform.Position.Y, 3);

        // Kept in a local so its liveness can still be checked after Clear.
        var texture = animation.SkeletonDataAsset!.Texture!;
        animation.SkeletonDataAsset.Clear();
        animation.SkeletonDataAsset = animation.SkeletonDataAsset;
        host.Step();
        Assert.False(texture.IsAlive);
        Assert.Empty(host.Recording.LastFrame!.Pass("camera Camera").Draws);
    }
}
