/*
 * Tests how DrawList gathers quads and triangle meshes into as few draws as their state allows. A
 * RecordingRenderBackend stands behind the list and keeps what was submitted, so a test opens a
 * frame and a pass, adds geometry, calls Flush to hand over the pending batch, ends the frame and
 * then examines LastFrame. The cases cover when a batch must break, how indices are shifted within
 * it, and how space reserved in the batch is filled by the caller.
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;

namespace Tarnvale.Engine.Tests.Render;

public sealed class DrawListTests
{
    private static readonly Rect Unit = new(0, 0, 1, 1);

    /// <summary>
    /// A row holds a change made between two quads and the number of draws expected. Setting a
    /// material to the value it already has must not break the batch, while a new value must, even
    /// though the material object is the same.
    /// </summary>
    public static TheoryData<string, int> StateChanges => new()
    {
        { "same state", 1 },
        { "other texture", 2 },
        { "other material", 2 },
        { "other property block", 2 },
        { "other clip", 2 },
        { "material value changed between", 2 },
        { "material value set to the same value", 1 },
        { "property block value changed between", 2 },
    };

    [Theory]
    [MemberData(nameof(StateChanges))]
    public void Consecutive_quads_share_a_draw_only_while_their_state_is_unchanged(string change, int expectedDraws)
    {
        var backend = new RecordingRenderBackend();
        var list = new DrawList(backend);
        var textureA = backend.CreateTexture("a", 1, 1, new byte[4]);
        var textureB = backend.CreateTexture("b", 1, 1, new byte[4]);
        var material = new Material(BuiltinShaders.Default);
        var other = new Material(BuiltinShaders.Default);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        var otherBlock = new MaterialPropertyBlock();
        material.SetColor("_Color", Color.White);

        var first = new DrawState(textureA, material, block, new Rect(0, 0, 10, 10));
        // Starts as an equal copy; the switch replaces one field, and the cases that change a
        // value in place leave it equal to the first.
        var second = first;
        switch (change)
        {
            case "other texture": second = first with { Texture = textureB }; break;
            case "other material": second = first with { Material = other }; break;
            case "other property block": second = first with { Properties = otherBlock }; break;
            case "other clip": second = first with { Clip = new Rect(0, 0, 20, 10) }; break;
        }

        Begin(backend);
        list.AddQuad(first, new Rect(0, 0, 5, 5), Unit, Color32.White);
        // These edits fall between the two AddQuad calls, so the first quad is already in the list
        // with the old values. Comparing object references alone would miss them.
        if (change == "material value changed between") material.SetColor("_Color", Color.Blue);
        if (change == "material value set to the same value") material.SetColor("_Color", Color.White);
        if (change == "property block value changed between") block.SetFloat("_Extra", 2f);
        list.AddQuad(second, new Rect(5, 0, 5, 5), Unit, Color32.White);
        list.Flush();
        var frame = End(backend);

        Assert.Equal(expectedDraws, frame.Draws.Count());
        Assert.Equal(expectedDraws, list.DrawCalls);
        // However the quads are divided, both must arrive: a split may neither lose nor repeat
        // one.
        Assert.Equal(2, frame.Draws.Sum(d => d.QuadCount));
    }

    [Fact]
    public void A_draw_keeps_the_parameter_values_it_was_submitted_with()
    {
        var backend = new RecordingRenderBackend();
        var list = new DrawList(backend);
        var material = new Material(BuiltinShaders.ClipRect);
        material.SetVector("_ClipRect", new Vector4(1, 2, 3, 4));
        Begin(backend);
        list.AddQuad(new DrawState(null, material), new Rect(0, 0, 1, 1), Unit, Color32.White);
        // Changes the material while the first quad is still waiting for Flush. The list must have
        // kept the values from the time of the add, or both draws would show 9, 9, 9, 9.
        material.SetVector("_ClipRect", new Vector4(9, 9, 9, 9));
        list.AddQuad(new DrawState(null, material), new Rect(0, 0, 1, 1), Unit, Color32.White);
        list.Flush();
        var draws = End(backend).Draws.ToList();

        Assert.Equal(new Vector4(1, 2, 3, 4), draws[0].Parameter("_ClipRect")!.Value.Vector);
        Assert.Equal(new Vector4(9, 9, 9, 9), draws[1].Parameter("_ClipRect")!.Value.Vector);
        // The test did not set this parameter, so the 0 comes from the shader's defaults: a draw
        // carries those as well as the values set on the material.
        Assert.Equal(0f, draws[0].Parameter("_UseClipRect")!.Value.Float);
    }

    [Fact]
    public void Quads_keep_submission_order_and_geometry()
    {
        var backend = new RecordingRenderBackend();
        var list = new DrawList(backend);
        var material = new Material(BuiltinShaders.Default);
        Begin(backend);
        // The red channel holds the quad's number, which lets the check below tell the quads apart
        // by colour as well as by position.
        for (var i = 0; i < 5; i++) list.AddQuad(new DrawState(null, material), new Rect(i * 10, 0, 10, 20), Unit, new Color32((byte)i, 0, 0));
        list.Flush();
        var draw = Assert.Single(End(backend).Draws);

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(new Rect(i * 10, 0, 10, 20), draw.QuadBounds(i));
            // A quad has 6 indices, so i * 6 is the first index of quad i; for quad 2 that is
            // index 12.
            Assert.Equal((byte)i, draw.Vertices[draw.Indices[i * 6]].Color.R);
        }
    }

    [Fact]
    public void A_run_longer_than_sixteen_bit_indices_reach_is_split()
    {
        var backend = new RecordingRenderBackend();
        var list = new DrawList(backend);
        var state = new DrawState(null, new Material(BuiltinShaders.Default));
        Begin(backend);
        // 20000 quads need 80000 vertices, but 16-bit indices reach 65536, or 16384 quads. The run
        // therefore takes two draws although its state does not change.
        for (var i = 0; i < 20000; i++) list.AddQuad(state, new Rect(0, 0, 1, 1), Unit, Color32.White);
        list.Flush();
        var draws = End(backend).Draws.ToList();

        Assert.Equal(2, draws.Count);
        Assert.Equal(20000, draws.Sum(d => d.QuadCount));
        Assert.All(draws, d => Assert.True(d.Vertices.Length <= 65536));
        // Indices count from the start of their own draw, so the second draw must begin again at
        // zero.
        Assert.All(draws, d => Assert.All(d.Indices, index => Assert.True(index < d.Vertices.Length)));
    }

    [Fact]
    public void Meshes_are_offset_into_the_batch_and_checked()
    {
        var backend = new RecordingRenderBackend();
        var list = new DrawList(backend);
        var state = new DrawState(null, new Material(BuiltinShaders.Default));
        Vertex[] triangle = [new(0, 0, 0, 0, Color32.White), new(1, 0, 1, 0, Color32.White), new(0, 1, 0, 1, Color32.White)];
        Begin(backend);
        list.AddQuad(state, new Rect(0, 0, 1, 1), Unit, Color32.White);
        list.AddTriangles(state, triangle, [0, 1, 2]);
        list.Flush();
        var draw = Assert.Single(End(backend).Draws);
        // The quad before the mesh takes vertices 0 to 3 and the first six indices, so the
        // triangle's 0, 1, 2 become 4, 5, 6.
        Assert.Equal(new ushort[] { 4, 5, 6 }, draw.Indices[6..]);

        // Refused because two indices do not make a triangle; the next call fails because index 3
        // lies beyond the three vertices given.
        Assert.Throws<ArgumentException>(() => list.AddTriangles(state, triangle, [0, 1]));
        Assert.Throws<ArgumentException>(() => list.AddTriangles(state, triangle, [0, 1, 3]));
    }

    [Fact]
    public void A_reserved_mesh_is_filled_in_place_and_its_long_index_list_offset_whole()
    {
        var backend = new RecordingRenderBackend();
        var list = new DrawList(backend);
        var state = new DrawState(null, new Material(BuiltinShaders.Default));
        // A strip of 40 vertices: 114 indices, long enough for the vectorised offsetting and its tail.
        var strip = new ushort[38 * 3];
        // Triangle t uses vertices t, t + 1 and t + 2, so the last one, t = 37, ends at vertex 39.
        for (var t = 0; t < 38; t++) (strip[t * 3], strip[t * 3 + 1], strip[t * 3 + 2]) = ((ushort)t, (ushort)(t + 1), (ushort)(t + 2));
        Begin(backend);
        list.AddQuad(state, new Rect(0, 0, 1, 1), Unit, Color32.White);
        var target = list.ReserveTriangles(state, 40, strip);
        Assert.Equal(40, target.Length);
        // The span is the batch's own storage, so it has to be filled before Flush sends the
        // batch. X holds the vertex number for the check below.
        for (var i = 0; i < target.Length; i++) target[i] = new Vertex(i, 0, 0, 0, Color32.White);
        list.Flush();

        var draw = Assert.Single(End(backend).Draws);
        Assert.Equal(strip.Select(i => (ushort)(i + 4)), draw.Indices[6..]);
        Assert.Equal(39f, draw.Vertices[4 + 39].Position.X);
        // Two triangles from the quad and 38 from the strip.
        Assert.Equal(40, list.Triangles);

        // A bad index is refused before anything is reserved.
        strip[^1] = 40;
        Assert.Throws<ArgumentException>(() => list.ReserveTriangles(state, 40, strip));
        // One vertex more than 16-bit indices can address, so no draw could hold the mesh and
        // splitting cannot help.
        Assert.Throws<ArgumentException>(() => list.ReserveTriangles(state, 65537, []));
    }

    private static void Begin(RecordingRenderBackend backend)
    {
        backend.BeginFrame();
        backend.BeginPass(RenderPass.ScreenSpace("test", 100, 100));
    }

    /// <summary>
    /// Closes the pass and the frame and returns the recording. DrawList.Flush must come first, or
    /// quads still in the list would be missing from it.
    /// </summary>
    private static RecordedFrame End(RecordingRenderBackend backend)
    {
        backend.EndPass();
        backend.EndFrame();
        return backend.LastFrame!;
    }

    [Fact]
    public void Reserved_quads_keep_only_those_committed_and_batch_with_quads_added_around_them()
    {
        var backend = new RecordingRenderBackend();
        var list = new DrawList(backend);
        var state = new DrawState(backend.WhiteTexture, new Material(BuiltinShaders.Default));
        backend.BeginFrame();
        backend.BeginPass(RenderPass.ScreenSpace("test", 720, 1280));
        list.AddQuad(state, new Rect(0, 0, 1, 1), Unit, Color32.White);
        // Space for at most three quads of four corners each; CommitQuads later says how many were
        // really written.
        var corners = list.ReserveQuads(state, 3);
        Assert.Equal(12, corners.Length);
        for (var q = 0; q < 2; q++)
        {
            for (var k = 0; k < 4; k++) corners[q * 4 + k] = new Vertex(10 + q, k, 0, 0, Color32.White);
        }

        // Keeps the two filled quads and gives up the third. The commit uses up the reservation,
        // so a second one throws until quads are reserved again.
        list.CommitQuads(2);
        Assert.Throws<InvalidOperationException>(() => list.CommitQuads(1));
        list.AddQuad(state, new Rect(20, 0, 1, 1), Unit, Color32.White);
        list.Flush();
        backend.EndFrame();

        var draw = Assert.Single(backend.LastFrame!.Draws);
        // One quad before, two committed and one after share a draw, because their state is equal.
        // The left edges 0, 10, 11, 20 show that the unused third quad left no gap.
        Assert.Equal(4, draw.QuadCount);
        Assert.Equal(16, draw.Vertices.Length);
        Assert.Equal([0f, 10f, 11f, 20f], Enumerable.Range(0, 4).Select(q => draw.QuadBounds(q).XMin));
    }
}
