using System.Numerics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Triangles in an object's local space: positions, texture coordinates (image rows), optional vertex
/// colours, and indices in threes. Skeletal animations rewrite a mesh every frame; setting
/// <see cref="Vertices"/> and the rest replaces the arrays.
/// </summary>
public sealed class Mesh
{
    private ushort[] triangles = [];
    private List<SubMesh> subMeshes = [new SubMesh(0, 0)];

    public string Name { get; set; } = "Mesh";

    public Vector3[] Vertices { get; set; } = [];

    /// <summary>One per vertex; missing ones are (0, 0).</summary>
    public Vector2[] Uv { get; set; } = [];

    /// <summary>One per vertex, or empty for white.</summary>
    public Color32[] Colors { get; set; } = [];

    /// <summary>Vertex indices, three per triangle.</summary>
    public ushort[] Triangles
    {
        get => triangles;
        set
        {
            triangles = value ?? [];
            subMeshes = [new SubMesh(0, triangles.Length)];
        }
    }

    /// <summary>Per-vertex bone weights of a skinned mesh; empty for a rigid one.</summary>
    public BoneWeight[] BoneWeights { get; set; } = [];

    /// <summary>Per bone, the inverse of its world matrix in the pose the mesh was modelled in.</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>The triangle runs, one per material; a mesh set through <see cref="Triangles"/> has one.</summary>
    public IReadOnlyList<SubMesh> SubMeshes => subMeshes;

    public int SubMeshCount => subMeshes.Count;

    /// <summary>The indices of one sub-mesh.</summary>
    public ushort[] GetTriangles(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"mesh '{Name}' has {subMeshes.Count} sub-meshes");
        var run = subMeshes[subMesh];
        return triangles.AsSpan(run.IndexStart, run.IndexCount).ToArray();
    }

    /// <summary>Replaces the triangles with several runs, one sub-mesh each, in order.</summary>
    public void SetSubMeshes(IReadOnlyList<ushort[]> runs)
    {
        var all = new List<ushort>();
        var list = new List<SubMesh>(runs.Count);
        foreach (var run in runs)
        {
            list.Add(new SubMesh(all.Count, run.Length));
            all.AddRange(run);
        }

        triangles = [.. all];
        subMeshes = list.Count == 0 ? [new SubMesh(0, 0)] : list;
    }

    /// <summary>
    /// Fills this mesh from pieces of others: their vertices appended in order, each piece's indices
    /// moved past the vertices before it. With <paramref name="mergeSubMeshes"/> every piece lands in
    /// one sub-mesh, else each piece is a sub-mesh of its own; with <paramref name="useMatrices"/> the
    /// pieces' matrices move their vertices. Bone weights and bind poses come along only when every
    /// piece has them.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> pieces, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color32>();
        var weights = new List<BoneWeight>();
        var bindPoses = new List<Matrix4x4>();
        var runs = new List<ushort[]>();
        var merged = new List<ushort>();
        var everyPieceSkinned = pieces.Count > 0;
        var everyPieceColoured = pieces.Count > 0;
        foreach (var piece in pieces) everyPieceSkinned &= piece.Mesh.BoneWeights.Length == piece.Mesh.Vertices.Length && piece.Mesh.Vertices.Length > 0;
        foreach (var piece in pieces) everyPieceColoured &= piece.Mesh.Colors.Length == piece.Mesh.Vertices.Length;

        foreach (var piece in pieces)
        {
            var source = piece.Mesh;
            var first = vertices.Count;
            if (first + source.Vertices.Length > ushort.MaxValue + 1)
                throw new InvalidOperationException($"combining into mesh '{Name}' needs more than {ushort.MaxValue + 1} vertices; split the pieces into several meshes");
            foreach (var vertex in source.Vertices) vertices.Add(useMatrices ? Vector3.Transform(vertex, piece.Transform) : vertex);
            for (var i = 0; i < source.Vertices.Length; i++) uv.Add(i < source.Uv.Length ? source.Uv[i] : Vector2.Zero);
            if (everyPieceColoured) colors.AddRange(source.Colors);
            if (everyPieceSkinned)
            {
                var boneOffset = bindPoses.Count;
                foreach (var weight in source.BoneWeights) weights.Add(weight.Offset(boneOffset));
                bindPoses.AddRange(source.BindPoses);
            }

            var indices = source.GetTriangles(piece.SubMeshIndex);
            var moved = new ushort[indices.Length];
            for (var i = 0; i < indices.Length; i++) moved[i] = (ushort)(indices[i] + first);
            if (mergeSubMeshes) merged.AddRange(moved);
            else runs.Add(moved);
        }

        Vertices = [.. vertices];
        Uv = [.. uv];
        Colors = [.. colors];
        BoneWeights = [.. weights];
        BindPoses = [.. bindPoses];
        if (mergeSubMeshes) Triangles = [.. merged];
        else SetSubMeshes(runs);
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        Vertices = [];
        Uv = [];
        Colors = [];
        Triangles = [];
        BoneWeights = [];
        BindPoses = [];
    }

    /// <summary>Throws with what is wrong when the arrays do not fit together.</summary>
    public void Validate()
    {
        if (Triangles.Length % 3 != 0) throw new InvalidOperationException($"Mesh '{Name}' has {Triangles.Length} indices; triangles need a multiple of 3.");
        if (Colors.Length != 0 && Colors.Length != Vertices.Length) throw new InvalidOperationException($"Mesh '{Name}' has {Colors.Length} colours for {Vertices.Length} vertices.");
        if (BoneWeights.Length != 0 && BoneWeights.Length != Vertices.Length) throw new InvalidOperationException($"Mesh '{Name}' has {BoneWeights.Length} bone weights for {Vertices.Length} vertices.");
        foreach (var index in Triangles)
        {
            if (index >= Vertices.Length) throw new InvalidOperationException($"Mesh '{Name}' refers to vertex {index} of {Vertices.Length}.");
        }
    }
}
