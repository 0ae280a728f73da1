using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Pose;

namespace Tarnvale.Skeletal.Rendering;

/// <summary>
/// Turns a posed skeleton into one triangle list in draw order: positions and colours every frame,
/// texture coordinates and triangles only when the shown images or their order change. The arrays
/// are kept and refilled, so a steady animation allocates nothing per frame.
/// </summary>
public sealed class SkeletonMeshBuilder
{
    private Attachment?[] layout = [];
    private Vector2[] world = new Vector2[64];

    /// <summary>Vertex positions in the skeleton's space (z = 0).</summary>
    public Vector3[] Positions { get; private set; } = [];

    public Vector2[] Uvs { get; private set; } = [];

    public Color32[] Colors { get; private set; } = [];

    public ushort[] Triangles { get; private set; } = [];

    /// <summary>Whether the last <see cref="Build"/> made new arrays (the shown images changed).</summary>
    public bool LayoutChanged { get; private set; }

    /// <summary>Fills the arrays from <paramref name="skeleton"/>'s pose, tinted by its colour.</summary>
    public void Build(Skeleton skeleton)
    {
        var order = skeleton.DrawOrder;
        LayoutChanged = NeedsLayout(order);
        if (LayoutChanged) Layout(order);

        var tint = skeleton.Color;
        var positions = Positions.AsSpan();
        var colors = Colors.AsSpan();
        var v = 0;
        foreach (var slot in order)
        {
            if (slot.Attachment is not { } attachment) continue;
            var count = attachment.VertexCount;
            if (world.Length < count) world = new Vector2[Math.Max(count, world.Length * 2)];
            var span = world.AsSpan(0, count);
            attachment.ComputeWorldVertices(skeleton, slot.Bone, span);
            var color = (slot.Color * tint).ToColor32();
            var outPositions = positions.Slice(v, count);
            colors.Slice(v, count).Fill(color);
            for (var i = 0; i < span.Length; i++) outPositions[i] = new Vector3(span[i], 0f);
            v += count;
        }
    }

    private bool NeedsLayout(Slot[] order)
    {
        if (layout.Length != order.Length) return true;
        for (var i = 0; i < order.Length; i++)
        {
            if (!ReferenceEquals(layout[i], order[i].Attachment)) return true;
        }

        return false;
    }

    private void Layout(Slot[] order)
    {
        if (layout.Length != order.Length) layout = new Attachment?[order.Length];
        int vertices = 0, indices = 0;
        for (var i = 0; i < order.Length; i++)
        {
            var attachment = layout[i] = order[i].Attachment;
            if (attachment is null) continue;
            vertices += attachment.VertexCount;
            indices += attachment.Triangles.Length;
        }

        if (vertices > ushort.MaxValue + 1) throw new InvalidOperationException($"skeleton '{order[0].Data.Bone.Name}' shows {vertices} vertices; one skeleton draws at most {ushort.MaxValue + 1}");
        Positions = new Vector3[vertices];
        Uvs = new Vector2[vertices];
        Colors = new Color32[vertices];
        Triangles = new ushort[indices];
        int v = 0, t = 0;
        foreach (var attachment in layout)
        {
            if (attachment is null) continue;
            attachment.Uvs.CopyTo(Uvs, v);
            foreach (var index in attachment.Triangles) Triangles[t++] = (ushort)(v + index);
            v += attachment.VertexCount;
        }
    }
}
