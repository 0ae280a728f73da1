using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Pose;

namespace Tarnvale.Skeletal.Rendering;

/// <summary>
/// Turns a posed skeleton into one triangle list in draw order. The layout (which parts show which
/// images, their texture coordinates, bone-space corners and triangles) is resolved when the shown
/// images or their order change; each frame only places every vertex once, straight into the
/// caller's buffer (a draw list's), so a steady animation copies and allocates nothing.
/// </summary>
public sealed class SkeletonMeshBuilder : IMeshSource
{
    private Slot?[] layoutSlots = [];
    private Attachment?[] layoutAttachments = [];
    private Part[] parts = [];
    private int partCount;
    private LayoutVertex[] vertices = [];
    private bool hasWeighted;
    private ushort[] triangles = [];
    private int indexCount;
    private int vertexCount;
    private BonePlacement[] placed = [];

    /// <summary>The skeleton drawn; null draws nothing.</summary>
    public Skeleton? Skeleton { get; set; }

    /// <summary>Vertices of the prepared layout.</summary>
    public int VertexCount => vertexCount;

    public ReadOnlySpan<ushort> Triangles => triangles.AsSpan(0, indexCount);

    /// <summary>Resolves the layout again when the skeleton shows other images or another draw order.</summary>
    public int Prepare()
    {
        if (Skeleton is not { } skeleton)
        {
            partCount = 0;
            vertexCount = 0;
            indexCount = 0;
            layoutSlots = [];
            layoutAttachments = [];
            return 0;
        }

        var order = skeleton.DrawOrder;
        if (NeedsLayout(order)) Layout(order);
        return vertexCount;
    }

    /// <summary>Writes the prepared vertices, posed, tinted by the skeleton's colour and moved by <paramref name="localToWorld"/>.</summary>
    public void WriteVertices(Span<Vertex> target, in Matrix4x4 localToWorld)
    {
        if (Skeleton is not { } skeleton || vertexCount == 0) return;
        target = target[..vertexCount];
        var bones = skeleton.Bones;
        var rowX = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13);
        var rowY = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        var translation = localToWorld.Translation;
        var placements = Span<BonePlacement>.Empty;
        if (hasWeighted)
        {
            if (placed.Length < bones.Length) placed = new BonePlacement[bones.Length];
            placements = placed.AsSpan(0, bones.Length);
            for (var b = 0; b < placements.Length; b++) placements[b] = BonePlacement.Of(bones[b], rowX, rowY);
        }

        var tint = skeleton.Color;
        foreach (ref var part in parts.AsSpan(0, partCount))
        {
            // Tints rarely change, so the packed colour is kept until its parts do.
            var color = part.Slot.Color * tint;
            if (color != part.Color)
            {
                part.Color = color;
                part.Packed = color.ToColor32();
            }

            var output = target.Slice(part.First, part.Count);
            var layout = vertices.AsSpan(part.First, part.Count);
            if (part.Weighted is { } mesh) WriteWeighted(mesh, placements, translation, layout, part.Packed, output);
            else WriteRigid(BonePlacement.Of(part.Slot.Bone, rowX, rowY), translation, layout, part.Packed, output);
        }
    }

    private static void WriteRigid(BonePlacement bone, Vector3 translation, ReadOnlySpan<LayoutVertex> layout, Color32 color, Span<Vertex> output)
    {
        // Scalars rather than vector maths: three-wide vectors cost more in moves than they save.
        float ax = bone.AxisX.X, ay = bone.AxisX.Y, az = bone.AxisX.Z;
        float bx = bone.AxisY.X, by = bone.AxisY.Y, bz = bone.AxisY.Z;
        float ox = bone.Origin.X + translation.X, oy = bone.Origin.Y + translation.Y, oz = bone.Origin.Z + translation.Z;
        for (var i = 0; i < output.Length; i++)
        {
            var (p, uv) = layout[i];
            output[i] = new Vertex(new Vector3(ax * p.X + bx * p.Y + ox, ay * p.X + by * p.Y + oy, az * p.X + bz * p.Y + oz), uv, color);
        }
    }

    private static void WriteWeighted(MeshAttachment mesh, ReadOnlySpan<BonePlacement> placements, Vector3 translation, ReadOnlySpan<LayoutVertex> layout, Color32 color, Span<Vertex> output)
    {
        var starts = mesh.WeightStarts;
        var weights = mesh.AllWeights;
        for (var v = 0; v < output.Length; v++)
        {
            var sum = translation;
            for (var w = starts[v]; w < starts[v + 1]; w++)
            {
                ref readonly var weight = ref weights[w];
                sum += placements[weight.Bone].Place(weight.Position) * weight.Weight;
            }

            output[v] = new Vertex(sum, layout[v].Uv, color);
        }
    }

    private bool NeedsLayout(Slot[] order)
    {
        if (layoutSlots.Length != order.Length) return true;
        for (var i = 0; i < order.Length; i++)
        {
            if (!ReferenceEquals(layoutSlots[i], order[i]) || !ReferenceEquals(layoutAttachments[i], order[i].Attachment)) return true;
        }

        return false;
    }

    private void Layout(Slot[] order)
    {
        if (layoutSlots.Length != order.Length)
        {
            layoutSlots = new Slot?[order.Length];
            layoutAttachments = new Attachment?[order.Length];
            parts = new Part[order.Length];
        }

        int vertices = 0, indices = 0;
        for (var i = 0; i < order.Length; i++)
        {
            layoutSlots[i] = order[i];
            var attachment = layoutAttachments[i] = order[i].Attachment;
            if (attachment is null) continue;
            vertices += attachment.VertexCount;
            indices += attachment.Triangles.Length;
        }

        if (vertices > ushort.MaxValue + 1) throw new InvalidOperationException($"skeleton '{order[0].Bone.Data.Name}' shows {vertices} vertices; one skeleton draws at most {ushort.MaxValue + 1}");
        if (this.vertices.Length < vertices) this.vertices = new LayoutVertex[vertices];

        // Buffers only grow, so an image shown and hidden by turns costs no allocation after the first time.
        if (triangles.Length < indices) triangles = new ushort[indices];
        int v = 0, t = 0;
        partCount = 0;
        hasWeighted = false;
        foreach (var slot in order)
        {
            if (slot.Attachment is not { } attachment) continue;
            var count = attachment.VertexCount;
            var local = attachment.BoneSpaceVertices;
            var attachmentUvs = attachment.Uvs;
            for (var i = 0; i < count; i++) this.vertices[v + i] = new LayoutVertex(i < local.Length ? local[i] : Vector2.Zero, attachmentUvs[i]);
            foreach (var index in attachment.Triangles) triangles[t++] = (ushort)(v + index);
            var weighted = attachment is MeshAttachment { IsWeighted: true } mesh ? mesh : null;
            hasWeighted |= weighted is not null;
            parts[partCount++] = new Part { Slot = slot, First = v, Count = count, Weighted = weighted, Color = new Color(float.NaN, 0, 0) };
            v += count;
        }

        vertexCount = vertices;
        indexCount = indices;
    }

    /// <summary>One drawn slot (its bone is the one rigid vertices follow): its vertices' range, its weighted mesh if any, and its last tint packed.</summary>
    private struct Part
    {
        public Slot Slot;
        public int First;
        public int Count;
        public MeshAttachment? Weighted;
        public Color Color;
        public Color32 Packed;
    }

    /// <summary>A vertex as the layout fixes it: its position in its bone's space (rigid parts) and its texture coordinate.</summary>
    private readonly record struct LayoutVertex(Vector2 Local, Vector2 Uv);
}
