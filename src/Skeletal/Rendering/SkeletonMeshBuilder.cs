using System.Numerics;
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
    private Vector2[] boneSpace = [];
    private Vector2[] uvs = [];
    private ushort[] triangles = [];
    private int vertexCount;
    private BonePlacement[] placed = [];

    /// <summary>The skeleton drawn; null draws nothing.</summary>
    public Skeleton? Skeleton { get; set; }

    /// <summary>Vertices of the prepared layout.</summary>
    public int VertexCount => vertexCount;

    public ReadOnlySpan<ushort> Triangles => triangles;

    /// <summary>Resolves the layout again when the skeleton shows other images or another draw order.</summary>
    public int Prepare()
    {
        if (Skeleton is not { } skeleton)
        {
            partCount = 0;
            vertexCount = 0;
            triangles = [];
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
        if (placed.Length < bones.Length) placed = new BonePlacement[bones.Length];
        var rowX = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13);
        var rowY = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        var translation = localToWorld.Translation;
        var placements = placed.AsSpan(0, bones.Length);
        for (var b = 0; b < placements.Length; b++) placements[b] = BonePlacement.Of(bones[b], rowX, rowY);

        var tint = skeleton.Color;
        foreach (ref readonly var part in parts.AsSpan(0, partCount))
        {
            var color = (part.Slot.Color * tint).ToColor32();
            var output = target.Slice(part.First, part.Count);
            var partUvs = uvs.AsSpan(part.First, part.Count);
            if (part.Weighted is { } mesh)
            {
                WriteWeighted(mesh, placements, translation, partUvs, color, output);
                continue;
            }

            var bone = placements[part.Bone];
            var rigid = new BonePlacement(bone.AxisX, bone.AxisY, bone.Origin + translation);
            var local = boneSpace.AsSpan(part.First, part.Count);
            for (var i = 0; i < output.Length; i++) output[i] = new Vertex(rigid.Place(local[i]), partUvs[i], color);
        }
    }

    private static void WriteWeighted(MeshAttachment mesh, ReadOnlySpan<BonePlacement> placements, Vector3 translation, ReadOnlySpan<Vector2> partUvs, Color32 color, Span<Vertex> output)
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

            output[v] = new Vertex(sum, partUvs[v], color);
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
        if (boneSpace.Length < vertices)
        {
            boneSpace = new Vector2[vertices];
            uvs = new Vector2[vertices];
        }

        if (triangles.Length != indices) triangles = new ushort[indices];
        int v = 0, t = 0;
        partCount = 0;
        foreach (var slot in order)
        {
            if (slot.Attachment is not { } attachment) continue;
            var count = attachment.VertexCount;
            attachment.Uvs.CopyTo(uvs, v);
            attachment.BoneSpaceVertices.CopyTo(boneSpace.AsSpan(v));
            foreach (var index in attachment.Triangles) triangles[t++] = (ushort)(v + index);
            parts[partCount++] = new Part(slot, slot.Bone.Data.Index, v, count, attachment is MeshAttachment { IsWeighted: true } weighted ? weighted : null);
            v += count;
        }

        vertexCount = vertices;
    }

    /// <summary>One drawn slot: its vertices' range and the bone they follow, or its weighted mesh.</summary>
    private readonly record struct Part(Slot Slot, int Bone, int First, int Count, MeshAttachment? Weighted);
}
