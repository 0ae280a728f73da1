using System.Numerics;

namespace Tarnvale.Skeletal.Data;

/// <summary>
/// A free-form image mesh. Unweighted, its vertices sit in its slot's bone space; weighted, each
/// vertex lists the bones that pull it, with its position in each bone's space and a weight, and
/// lands at the weighted sum (a skinned mesh, skinned on the CPU).
/// </summary>
public sealed class MeshAttachment : Attachment
{
    private readonly Vector2[] uvs;
    private readonly ushort[] triangles;
    private readonly Vector2[] positions;
    private readonly VertexWeight[] weights;
    private readonly int[] weightStarts;

    /// <param name="regionUvs">Per vertex, 0..1 across the region from its top-left.</param>
    /// <param name="positions">Unweighted vertex positions in the slot bone's space (empty when weighted).</param>
    /// <param name="weights">Weighted vertices' influences, grouped per vertex in order (empty when unweighted).</param>
    /// <param name="weightCounts">Influences per vertex (empty when unweighted).</param>
    public MeshAttachment(string name, AtlasRegion region, Atlas atlas, Vector2[] regionUvs, ushort[] triangles, Vector2[] positions, VertexWeight[] weights, int[] weightCounts)
        : base(name, region)
    {
        var count = regionUvs.Length;
        if (count == 0) throw new SkeletonFormatException($"mesh '{name}' has no vertices");
        if (count > ushort.MaxValue) throw new SkeletonFormatException($"mesh '{name}' has {count} vertices; at most {ushort.MaxValue} fit");
        if (triangles.Length % 3 != 0) throw new SkeletonFormatException($"mesh '{name}' has {triangles.Length} triangle indices, not a multiple of 3");
        foreach (var index in triangles)
        {
            if (index >= count) throw new SkeletonFormatException($"mesh '{name}' refers to vertex {index} of {count}");
        }

        var weighted = weightCounts.Length > 0;
        if (weighted ? weightCounts.Length != count : positions.Length != count)
            throw new SkeletonFormatException($"mesh '{name}' has {count} texture coordinates but {(weighted ? weightCounts.Length : positions.Length)} vertices");
        weightStarts = new int[weighted ? count + 1 : 0];
        if (weighted)
        {
            for (var i = 0; i < count; i++)
            {
                if (weightCounts[i] <= 0) throw new SkeletonFormatException($"mesh '{name}' vertex {i} has no bones");
                weightStarts[i + 1] = weightStarts[i] + weightCounts[i];
            }

            if (weightStarts[count] != weights.Length) throw new SkeletonFormatException($"mesh '{name}' lists {weights.Length} bone weights, its vertices need {weightStarts[count]}");
        }

        uvs = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            uvs[i] = new Vector2((region.X + regionUvs[i].X * region.Width) / atlas.Width, (region.Y + regionUvs[i].Y * region.Height) / atlas.Height);
        }

        this.triangles = triangles;
        this.positions = positions;
        this.weights = weights;
        RegionUvs = regionUvs;
    }

    /// <summary>The texture coordinates as given, 0..1 across the region.</summary>
    public Vector2[] RegionUvs { get; }

    public bool IsWeighted => weightStarts.Length > 0;

    public IReadOnlyList<Vector2> Positions => positions;

    public IReadOnlyList<VertexWeight> Weights => weights;

    /// <summary>Influences of vertex <paramref name="vertex"/> of a weighted mesh.</summary>
    public ReadOnlySpan<VertexWeight> WeightsOf(int vertex) => weights.AsSpan(weightStarts[vertex], weightStarts[vertex + 1] - weightStarts[vertex]);

    public override Vector2[] Uvs => uvs;

    internal override ReadOnlySpan<Vector2> BoneSpaceVertices => positions;

    /// <summary>Where each weighted vertex's influences start in <see cref="AllWeights"/>, plus the end (empty when unweighted).</summary>
    internal ReadOnlySpan<int> WeightStarts => weightStarts;

    internal ReadOnlySpan<VertexWeight> AllWeights => weights;

    public override ushort[] Triangles => triangles;

    public override void ComputeWorldVertices(Pose.Skeleton skeleton, Pose.Bone bone, Span<Vector2> output)
    {
        if (!IsWeighted)
        {
            for (var i = 0; i < positions.Length; i++) output[i] = bone.LocalToWorld(positions[i]);
            return;
        }

        var bones = skeleton.Bones;
        for (var v = 0; v < uvs.Length; v++)
        {
            var sum = Vector2.Zero;
            for (var w = weightStarts[v]; w < weightStarts[v + 1]; w++)
            {
                ref readonly var weight = ref weights[w];
                sum += bones[weight.Bone].LocalToWorld(weight.Position) * weight.Weight;
            }

            output[v] = sum;
        }
    }
}
