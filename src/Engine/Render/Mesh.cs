using System.Numerics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Triangles in an object's local space: positions, texture coordinates (image rows), optional vertex
/// colours, and indices in threes. Skeletal animations rewrite a mesh every frame; setting
/// <see cref="Vertices"/> and the rest replaces the arrays.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";

    public Vector3[] Vertices { get; set; } = [];

    /// <summary>One per vertex; missing ones are (0, 0).</summary>
    public Vector2[] Uv { get; set; } = [];

    /// <summary>One per vertex, or empty for white.</summary>
    public Color32[] Colors { get; set; } = [];

    /// <summary>Vertex indices, three per triangle.</summary>
    public ushort[] Triangles { get; set; } = [];

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        Vertices = [];
        Uv = [];
        Colors = [];
        Triangles = [];
    }

    /// <summary>Throws with what is wrong when the arrays do not fit together.</summary>
    public void Validate()
    {
        if (Triangles.Length % 3 != 0) throw new InvalidOperationException($"Mesh '{Name}' has {Triangles.Length} indices; triangles need a multiple of 3.");
        if (Colors.Length != 0 && Colors.Length != Vertices.Length) throw new InvalidOperationException($"Mesh '{Name}' has {Colors.Length} colours for {Vertices.Length} vertices.");
        foreach (var index in Triangles)
        {
            if (index >= Vertices.Length) throw new InvalidOperationException($"Mesh '{Name}' refers to vertex {index} of {Vertices.Length}.");
        }
    }
}
