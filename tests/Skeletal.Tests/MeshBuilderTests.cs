/*
 * Compares the vertices, indices and colours that SkeletonMeshBuilder produces with values
 * computed separately. Pose plays an animation onto the skeleton, Write runs the builder's Prepare
 * and then WriteVertices, and Expected asks the attachments for their own vertices and applies the
 * matrix afterwards. The skeleton and the builder are fields that the tests change in place, and
 * the builder reads the skeleton again at each Prepare.
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Skeletal.Pose;
using Tarnvale.Skeletal.Rendering;
using Tarnvale.Skeletal.State;

namespace Tarnvale.Skeletal.Tests;

/// <summary>
/// The builder writes each vertex once, already through the object's matrix: what it writes must be
/// the part's own skeleton-space vertices moved by that matrix, for rigid and weighted parts alike.
/// </summary>
public sealed class MeshBuilderTests
{
    private readonly Skeleton skeleton = new(Fixture.Load());
    private readonly SkeletonMeshBuilder builder = new();

    public MeshBuilderTests() => builder.Skeleton = skeleton;

    /// <summary>
    /// System.Numerics multiplies row vectors, so a product applies from left to right: scale, then
    /// turn, then move. The tilted case gives vertices differing depths, which a builder that works
    /// in two dimensions would miss.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Matrices => new()
    {
        { "identity", Matrix4x4.Identity },
        { "moved", Matrix4x4.CreateTranslation(100, -20, 3) },
        { "turned and scaled", Matrix4x4.CreateScale(2, 0.5f, 1) * Matrix4x4.CreateRotationZ(1.1f) * Matrix4x4.CreateTranslation(7, 8, 0) },
        { "tilted out of the plane", Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(1, 2, 30) },
    };

    [Theory]
    [MemberData(nameof(Matrices))]
    public void Every_vertex_lands_where_its_bones_and_the_object_put_it(string name, Matrix4x4 matrix)
    {
        Pose("swing", 0.5f);
        var written = Write(matrix);
        var expected = Expected(matrix);
        // Lengths are compared first, so a missing part is reported as such and the loop cannot
        // run past the shorter array.
        Assert.Equal(expected.Length, written.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], written[i].Position) < 1e-4f, $"{name}: vertex {i} at {written[i].Position}, expected {expected[i]}");
        }
    }

    [Fact]
    public void A_new_draw_order_or_image_relays_the_triangles_and_tints_follow_the_slot_and_skeleton()
    {
        Pose("swing", 0f);
        Write(Matrix4x4.Identity);
        // Copied, because the builder lays its triangles again further down.
        var before = builder.Triangles.ToArray();
        // The quad takes vertices 0 to 3 as two triangles, and the mesh's own 0, 1, 2 move up by
        // 4.
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3, 4, 5, 6 }, before);

        // "look" at 0.6 s draws "l" under "u": the mesh's vertices come first now.
        Pose("look", 0.6f);
        var written = Write(Matrix4x4.Identity);
        Assert.Equal(new ushort[] { 0, 1, 2, 3, 4, 5, 3, 5, 6 }, builder.Triangles.ToArray());
        var expected = Expected(Matrix4x4.Identity);
        for (var i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], written[i].Position) < 1e-4f, $"vertex {i}");

        // The slot's keyed colour times the skeleton's tint, picked up as soon as either changes.
        var u = skeleton.FindSlot("u")!;
        skeleton.Color = new Color(1, 1, 1, 0.5f);
        var tinted = Write(Matrix4x4.Identity);
        // With the mesh first, vertex 3 is the quad's first corner and vertex 0 belongs to "l",
        // which has no colour of its own and so shows the tint alone.
        Assert.Equal((u.Color * skeleton.Color).ToColor32(), tinted[3].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f).ToColor32(), tinted[0].Color);
        skeleton.Color = Color.White;
        Assert.Equal(u.Color.ToColor32(), Write(Matrix4x4.Identity)[3].Color);
    }

    [Fact]
    public void Without_a_skeleton_or_a_shown_image_nothing_is_written()
    {
        // Images are cleared by hand, without an animation. A missing skeleton must also give a
        // count of 0 rather than an exception.
        foreach (var slot in skeleton.Slots) slot.Attachment = null;
        Assert.Equal(0, builder.Prepare());
        Assert.True(builder.Triangles.IsEmpty);
        builder.Skeleton = null;
        Assert.Equal(0, builder.Prepare());
    }

    [Fact]
    public void An_image_shown_and_hidden_by_turns_costs_no_allocation_once_seen()
    {
        Pose("swing", 0.5f);
        var l = skeleton.FindSlot("l")!;
        var image = l.Attachment;
        // Allocated outside the measured part and large enough for the 7 vertices shown at most,
        // so what is measured is the builder's own work.
        var vertices = new Vertex[16];
        void Frame(bool shown)
        {
            l.Attachment = shown ? image : null;
            var count = builder.Prepare();
            builder.WriteVertices(vertices.AsSpan(0, count), Matrix4x4.Identity);
        }

        // One turn of each kind first, so that buffers have grown and code is compiled before the
        // counter is read.
        Frame(true);
        Frame(false);
        // Counts this thread alone, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) Frame(i % 2 == 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6, builder.Triangles.Length); // the last turn hid the mesh: the quad alone
    }

    /// <summary>
    /// Uses a new AnimationState per call, so a second pose starts at full strength instead of
    /// fading from the first. World transforms come last, since vertices are computed from them.
    /// </summary>
    private void Pose(string animation, float time)
    {
        var state = new AnimationState(new AnimationStateData(skeleton.Data));
        state.SetAnimation(0, animation, false);
        state.Update(time);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    private Vertex[] Write(Matrix4x4 matrix)
    {
        // Prepare has to run first: it takes in the current images and draw order and returns the
        // count that sizes the array.
        var count = builder.Prepare();
        var vertices = new Vertex[count];
        builder.WriteVertices(vertices, matrix);
        return vertices;
    }

    /// <summary>The parts' vertices from their own placement code, in draw order, moved by <paramref name="matrix"/>.</summary>
    private Vector3[] Expected(Matrix4x4 matrix)
    {
        var points = new List<Vector3>();
        foreach (var slot in skeleton.DrawOrder)
        {
            // A slot without an image adds no vertices, so it must not take up a place in the
            // expected list either.
            if (slot.Attachment is not { } attachment) continue;
            var local = new Vector2[attachment.VertexCount];
            attachment.ComputeWorldVertices(skeleton, slot.Bone, local);
            foreach (var p in local) points.Add(Vector3.Transform(new Vector3(p, 0), matrix));
        }

        return [.. points];
    }
}
