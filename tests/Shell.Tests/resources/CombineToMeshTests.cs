/*
 * Checks that CombineToMesh joins the skinned meshes below a target into one renderer on the
 * target itself. Part builds the sources as children, each a single triangle with its own bones
 * and material. The headless host has to exist before the scene objects and is stepped by hand,
 * because the merged parts are destroyed at the end of a frame and not during the call.
 */
using System.Numerics;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render;

namespace Tarnvale.Shell.Tests.resources;

public sealed class CombineToMeshTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static SkinnedMeshRenderer Part(SceneObject parent, string name, Material material, params Transform[] bones)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent.Transform);
        var renderer = part.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMaterials = [material];
        renderer.Bones = bones;
        // Indices are local to the part: triangles start at vertex 0 and the weights refer to bone
        // 0 of this renderer's own list. Merging has to shift both, and needs one bind pose for
        // each bone.
        renderer.SharedMesh = new Mesh
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            Triangles = [0, 1, 2],
            BoneWeights = [new(0, 1), new(0, 1), new(0, 1)],
            BindPoses = [.. bones.Select(_ => Matrix4x4.Identity)],
        };
        return renderer;
    }

    [Fact]
    public void The_parts_merge_into_one_renderer_on_the_target_and_their_objects_go_at_the_end_of_the_frame()
    {
        var avatar = new SceneObject("Avatar");
        var behaviour = avatar.AddComponent<MyLuaBehaviour>();
        var hip = new SceneObject("Hip").Transform;
        var head = new SceneObject("Head").Transform;
        var skin = new Material(RenderWorldMaterial()) { Name = "skin" };
        var cloth = new Material(RenderWorldMaterial()) { Name = "cloth" };
        var body = Part(avatar, "Body", skin, hip).SceneObject;
        var hat = Part(avatar, "Hat", cloth, head).SceneObject;

        behaviour.CombineToMesh(avatar);

        var combined = avatar.GetComponent<SkinnedMeshRenderer>()!;
        // Bones are joined in child order, while the first part's material serves the whole mesh
        // as one submesh. The hat's vertices follow the body's three, so its triangle 0, 1, 2
        // becomes 3, 4, 5, and vertex 3 now points at bone 1, the head.
        Assert.Equal([hip, head], combined.Bones);
        Assert.Equal([skin], combined.SharedMaterials);
        Assert.Same(avatar.Transform, combined.RootBone);
        Assert.Equal(1, combined.SharedMesh!.SubMeshCount);
        Assert.Equal(new ushort[] { 0, 1, 2, 3, 4, 5 }, combined.SharedMesh.Triangles);
        Assert.Equal(1, combined.SharedMesh.BoneWeights[3].BoneIndex0);
        Assert.False(body.IsDestroyed);
        host.Step();
        Assert.True(body.IsDestroyed);
        Assert.True(hat.IsDestroyed);
        Assert.False(avatar.IsDestroyed);
    }

    [Fact]
    public void A_target_without_skinned_meshes_is_left_as_it_is()
    {
        var plain = new SceneObject("Plain");
        plain.AddComponent<MyLuaBehaviour>().CombineToMesh(plain);
        Assert.Null(plain.GetComponent<SkinnedMeshRenderer>());
    }

    private static Material RenderWorldMaterial() => RenderWorld.Current.DefaultMaterial;
}
