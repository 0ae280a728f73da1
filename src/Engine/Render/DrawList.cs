using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Gathers triangles in drawing order and hands them to the backend in runs: consecutive submissions
/// with the same texture, material, property block and clip rectangle (and unchanged parameter
/// values) become one backend draw. Order is never changed, so what is submitted later is drawn on top.
/// </summary>
public sealed class DrawList
{
    private const int MaxVertices = ushort.MaxValue + 1;

    private readonly IRenderBackend backend;
    private Vertex[] vertices = new Vertex[4096];
    private ushort[] indices = new ushort[6144];
    private int vertexCount;
    private int indexCount;
    private readonly ConditionalWeakTable<Material, Snapshot<Material>> materialSnapshots = new();
    private readonly ConditionalWeakTable<MaterialPropertyBlock, Snapshot<MaterialPropertyBlock>> blockSnapshots = new();
    private DrawState state;
    private DrawState submitted;
    private bool open;
    private int materialVersion;
    private int propertiesVersion;
    private int reservedStart;
    private int reservedQuads = -1;

    public DrawList(IRenderBackend backend)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    /// <summary>Backend draws issued since <see cref="ResetStatistics"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles submitted since <see cref="ResetStatistics"/>.</summary>
    public int Triangles { get; private set; }

    /// <summary>Quads and meshes submitted since <see cref="ResetStatistics"/>, before batching joins them into <see cref="DrawCalls"/>.</summary>
    public int Submissions { get; private set; }

    public void ResetStatistics()
    {
        DrawCalls = 0;
        Triangles = 0;
        Submissions = 0;
    }

    /// <summary>
    /// Adds an axis-aligned quad covering <paramref name="rect"/> (in the pass's space, y up) that
    /// shows <paramref name="uv"/> of the texture (image rows: its Y is the top row).
    /// </summary>
    public void AddQuad(in DrawState drawState, Rect rect, Rect uv, Color32 color)
    {
        var quad = Reserve(drawState, 4, 6);
        quad[0] = new Vertex(rect.XMin, rect.YMin, uv.XMin, uv.YMax, color);
        quad[1] = new Vertex(rect.XMax, rect.YMin, uv.XMax, uv.YMax, color);
        quad[2] = new Vertex(rect.XMax, rect.YMax, uv.XMax, uv.YMin, color);
        quad[3] = new Vertex(rect.XMin, rect.YMax, uv.XMin, uv.YMin, color);
        WriteQuadIndices();
    }

    /// <summary>
    /// Adds a quad from four corners in order bottom-left, bottom-right, top-right, top-left, for
    /// rotated or sheared quads (sprites in the world, italic glyphs).
    /// </summary>
    public void AddQuad(in DrawState drawState, in Vertex bottomLeft, in Vertex bottomRight, in Vertex topRight, in Vertex topLeft)
    {
        var quad = Reserve(drawState, 4, 6);
        quad[0] = bottomLeft;
        quad[1] = bottomRight;
        quad[2] = topRight;
        quad[3] = topLeft;
        WriteQuadIndices();
    }

    /// <summary>Adds a quad transformed by <paramref name="matrix"/> (local rect to the pass's space).</summary>
    public void AddQuad(in DrawState drawState, Rect rect, Rect uv, Color32 color, in Matrix4x4 matrix)
    {
        var quad = Reserve(drawState, 4, 6);
        quad[0] = new Vertex(Vector3.Transform(new Vector3(rect.XMin, rect.YMin, 0), matrix), new Vector2(uv.XMin, uv.YMax), color);
        quad[1] = new Vertex(Vector3.Transform(new Vector3(rect.XMax, rect.YMin, 0), matrix), new Vector2(uv.XMax, uv.YMax), color);
        quad[2] = new Vertex(Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), matrix), new Vector2(uv.XMax, uv.YMin), color);
        quad[3] = new Vertex(Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0), matrix), new Vector2(uv.XMin, uv.YMin), color);
        WriteQuadIndices();
    }

    /// <summary>Adds indexed triangles (a mesh). Indices count from the first of <paramref name="meshVertices"/>.</summary>
    public void AddTriangles(in DrawState drawState, ReadOnlySpan<Vertex> meshVertices, ReadOnlySpan<ushort> meshIndices) =>
        meshVertices.CopyTo(ReserveTriangles(drawState, meshVertices.Length, meshIndices));

    /// <summary>
    /// Adds the triangles of a mesh of <paramref name="meshVertexCount"/> vertices (indices count from
    /// its first vertex) and returns its vertices to fill in place; the caller writes every one before
    /// the next submission. Writing straight into the list spares a mesh rebuilt every frame (a
    /// skeleton) a copy of every vertex.
    /// </summary>
    public Span<Vertex> ReserveTriangles(in DrawState drawState, int meshVertexCount, ReadOnlySpan<ushort> meshIndices)
    {
        if (meshIndices.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(meshIndices));
        if ((uint)meshVertexCount > MaxVertices) throw new ArgumentException($"A mesh may have at most {MaxVertices} vertices; split it.", nameof(meshVertexCount));
        if (meshVertexCount < MaxVertices && meshIndices.IndexOfAnyInRange((ushort)meshVertexCount, ushort.MaxValue) is var bad and >= 0)
            throw new ArgumentException($"Index {meshIndices[bad]} is past the mesh's {meshVertexCount} vertices.", nameof(meshIndices));

        var target = Reserve(drawState, meshVertexCount, meshIndices.Length);
        OffsetIndices(meshIndices, indices.AsSpan(indexCount, meshIndices.Length), (ushort)(vertexCount - meshVertexCount));
        indexCount += meshIndices.Length;
        Triangles += meshIndices.Length / 3;
        return target;
    }

    /// <summary>Most quads one <see cref="ReserveQuads"/> can hold.</summary>
    public const int MaxReservedQuads = MaxVertices / 4;

    /// <summary>
    /// Reserves room for up to <paramref name="maxQuads"/> quads drawn with <paramref name="drawState"/>
    /// and returns their corners (bottom-left, bottom-right, top-right, top-left each) to fill in place;
    /// <see cref="CommitQuads"/> then keeps the first quads written. Writing straight into the list
    /// spares a many-quad drawer (particles) a copy of every vertex.
    /// </summary>
    public Span<Vertex> ReserveQuads(in DrawState drawState, int maxQuads)
    {
        if ((uint)maxQuads > MaxReservedQuads) throw new ArgumentOutOfRangeException(nameof(maxQuads), $"At most {MaxReservedQuads} quads fit one reservation.");
        var span = Reserve(drawState, maxQuads * 4, maxQuads * 6);
        reservedStart = vertexCount - maxQuads * 4;
        reservedQuads = maxQuads;
        return span;
    }

    /// <summary>Keeps the first <paramref name="quads"/> quads of the last <see cref="ReserveQuads"/> and gives the rest back.</summary>
    public void CommitQuads(int quads)
    {
        if (reservedQuads < 0) throw new InvalidOperationException("CommitQuads without a ReserveQuads before it.");
        if ((uint)quads > (uint)reservedQuads) throw new ArgumentOutOfRangeException(nameof(quads), $"Only {reservedQuads} quads were reserved.");
        vertexCount = reservedStart + quads * 4;
        var i = indices.AsSpan(indexCount, quads * 6);
        for (var q = 0; q < quads; q++)
        {
            var v = (ushort)(reservedStart + q * 4);
            var k = q * 6;
            i[k] = v;
            i[k + 1] = (ushort)(v + 1);
            i[k + 2] = (ushort)(v + 2);
            i[k + 3] = v;
            i[k + 4] = (ushort)(v + 2);
            i[k + 5] = (ushort)(v + 3);
        }

        indexCount += quads * 6;
        Triangles += quads * 2;
        reservedQuads = -1;
    }

    /// <summary>Sends what is gathered to the backend. Call before ending a pass.</summary>
    public void Flush()
    {
        if (!open) return;
        open = false;
        if (indexCount == 0) return;
        backend.Draw(submitted, vertices.AsSpan(0, vertexCount), indices.AsSpan(0, indexCount));
        DrawCalls++;
        vertexCount = 0;
        indexCount = 0;
    }

    private Span<Vertex> Reserve(in DrawState drawState, int vertexNeed, int indexNeed)
    {
        Submissions++;
        if (open && (!state.CanBatchWith(drawState)
                     || materialVersion != drawState.Material.Version
                     || propertiesVersion != (drawState.Properties?.Version ?? 0)
                     || vertexCount + vertexNeed > MaxVertices))
        {
            Flush();
        }

        if (!open)
        {
            state = drawState;
            materialVersion = drawState.Material.Version;
            propertiesVersion = drawState.Properties?.Version ?? 0;
            // The backend sees frozen copies: values set after this submission but before the flush
            // belong to later draws, not to the triangles already gathered.
            submitted = drawState with
            {
                Material = Freeze(materialSnapshots, drawState.Material, static m => new Material(m)),
                Properties = drawState.Properties is null ? null : Freeze(blockSnapshots, drawState.Properties, static b => b.Copy()),
            };
            open = true;
        }

        if (vertexCount + vertexNeed > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + vertexNeed));
        if (indexCount + indexNeed > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + indexNeed));
        var span = vertices.AsSpan(vertexCount, vertexNeed);
        vertexCount += vertexNeed;
        return span;
    }

    private static void OffsetIndices(ReadOnlySpan<ushort> source, Span<ushort> target, ushort first)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var offset = new Vector<ushort>(first);
            for (; i <= source.Length - Vector<ushort>.Count; i += Vector<ushort>.Count) (new Vector<ushort>(source[i..]) + offset).CopyTo(target[i..]);
        }

        for (; i < source.Length; i++) target[i] = (ushort)(first + source[i]);
    }

    private void WriteQuadIndices()
    {
        var first = (ushort)(vertexCount - 4);
        var i = indices.AsSpan(indexCount, 6);
        i[0] = first;
        i[1] = (ushort)(first + 1);
        i[2] = (ushort)(first + 2);
        i[3] = first;
        i[4] = (ushort)(first + 2);
        i[5] = (ushort)(first + 3);
        indexCount += 6;
        Triangles += 2;
    }

    private static T Freeze<T>(ConditionalWeakTable<T, Snapshot<T>> cache, T source, Func<T, T> copy)
        where T : ShaderParameters
    {
        if (cache.TryGetValue(source, out var known) && known.Version == source.Version) return known.Copy;
        var snapshot = new Snapshot<T>(source.Version, copy(source));
        cache.AddOrUpdate(source, snapshot);
        return snapshot.Copy;
    }

    private sealed record Snapshot<T>(int Version, T Copy);
}
