/*
 * Checks that combining meshes renumbers vertex and bone indices correctly and that skinned
 * vertices follow their bones. The combining tests work on Mesh data alone, built by the Triangle
 * helper. The skinning test steps the headless host three times and compares the first recorded
 * vertex between frames, changing transforms or bones in between.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;

namespace Tarnvale.Engine.Tests.Render;

/// <summary>Mesh combining and CPU skinning, checked on the vertices the headless host records.</summary>
public sealed class SkinnedMeshTests : IDisposable
{
    private readonly RecordingRenderBackend backend;
    private readonly HeadlessHost host;

    public SkinnedMeshTests()
    {
        var rendering = new HeadlessRendering();
        backend = rendering.Backend;
        host = new HeadlessHost(rendering.Renderer);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A negative bone gives a rigid mesh without weights or bind poses. Otherwise the three
    /// vertices hang fully on that bone, and the single identity bind pose means index 0 is the one
    /// that fits.
    /// </summary>
    private static Mesh Triangle(string name, float x, int bone = -1) => new()
    {
        Name = name,
        Vertices = [new(x, 0, 0), new(x + 1, 0, 0), new(x, 1, 0)],
        Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
        Triangles = [0, 1, 2],
        BoneWeights = bone < 0 ? [] : [new(bone, 1), new(bone, 1), new(bone, 1)],
        BindPoses = bone < 0 ? [] : [Matrix4x4.Identity],
    };

    [Theory]
    [InlineData(true, 1, new ushort[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(false, 2, new ushort[] { 0, 1, 2, 3, 4, 5 })]
    public void Combining_appends_vertices_and_moves_the_later_pieces_indices(bool merge, int subMeshes, ushort[] indices)
    {
        var combined = new Mesh();
        // The second piece has a matrix that would lift it by 10, but useMatrices is false, so
        // vertex 3 stays at (5, 0, 0).
        combined.CombineMeshes([new CombineInstance(Triangle("a", 0), 0), new CombineInstance(Triangle("b", 5), 0, Matrix4x4.CreateTranslation(0, 10, 0))], merge, useMatrices: false);

        Assert.Equal(6, combined.Vertices.Length);
        Assert.Equal(new Vector3(5, 0, 0), combined.Vertices[3]);
        Assert.Equal(subMeshes, combined.SubMeshCount);
        // The second triangle's 0, 1, 2 move up by the three vertices before it and become 3, 4,
        // 5. Triangles lists both pieces whether or not they are merged; only the submesh split
        // differs.
        Assert.Equal(indices, combined.Triangles);
        if (!merge) Assert.Equal(new ushort[] { 3, 4, 5 }, combined.GetTriangles(1));
    }

    [Fact]
    public void Combining_with_matrices_moves_vertices_and_offsets_bone_indices_past_earlier_pieces()
    {
        var combined = new Mesh();
        // Relies on the default arguments, under which the matrices do apply: the second
        // triangle's first vertex moves from the origin to (0, 10, 0).
        combined.CombineMeshes([new CombineInstance(Triangle("a", 0, bone: 0), 0), new CombineInstance(Triangle("b", 0, bone: 0), 0, Matrix4x4.CreateTranslation(0, 10, 0))]);

        Assert.Equal(new Vector3(0, 10, 0), combined.Vertices[3]);
        Assert.Equal(2, combined.BindPoses.Length);
        Assert.Equal(0, combined.BoneWeights[0].BoneIndex0);
        // Bind poses are joined end to end, so bone 0 of the second piece becomes 1, after the one
        // bind pose of the first.
        Assert.Equal(1, combined.BoneWeights[3].BoneIndex0);
    }

    [Fact]
    public void Combining_past_the_index_range_fails_with_what_to_do()
    {
        // Each mesh fits by itself, but two make 80,000 vertices and a ushort index reaches only
        // 65,536.
        var big = new Mesh { Vertices = new Vector3[40_000], Triangles = [0, 1, 2] };
        var error = Assert.Throws<InvalidOperationException>(() => new Mesh().CombineMeshes([new CombineInstance(big, 0), new CombineInstance(big, 0)]));
        Assert.Contains("split the pieces", error.Message);
    }

    [Fact]
    public void Skinned_vertices_follow_their_bone_and_rigid_ones_their_object()
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().Orthographic = true;
        var bone = new SceneObject("Bone");
        var body = new SceneObject("Body");
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = Triangle("body", 0, bone: 0);
        skinned.Bones = [bone.Transform];

        host.Step();
        var before = Assert.Single(backend.LastFrame!.Pass("camera Camera").Draws).Vertices[0].Position;
        bone.Transform.Position = new Vector3(3, 0, 0);
        body.Transform.Position = new Vector3(0, 50, 0); // a skinned mesh ignores its own object's transform
        host.Step();
        var after = Assert.Single(backend.LastFrame!.Pass("camera Camera").Draws).Vertices[0].Position;

        // With full weight and an identity bind pose, moving the bone by 3 moves the vertex by
        // exactly 3, and the body's shift of 50 must not show in y.
        Assert.Equal(3, after.X - before.X, 3);
        Assert.Equal(before.Y, after.Y, 3);

        // Without bones the mesh is drawn rigidly with its object's transform, so the body's
        // height of 50 now shows.
        skinned.Bones = [];
        host.Step();
        var rigid = Assert.Single(backend.LastFrame!.Pass("camera Camera").Draws).Vertices[0].Position;
        Assert.NotEqual(before.Y, rigid.Y);
    }
}
