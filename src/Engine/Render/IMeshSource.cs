using System.Numerics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Geometry that a <see cref="MeshRenderer"/> has written at submission straight into the draw list,
/// for meshes that change every frame (skeletons): no mesh arrays in between, and each vertex is
/// placed once, already in the pass's space.
/// </summary>
public interface IMeshSource
{
    /// <summary>Brings the geometry up to date for a submission and returns its vertex count (0 draws nothing).</summary>
    int Prepare();

    /// <summary>The triangles of the prepared geometry, three indices each, counting from its first vertex.</summary>
    ReadOnlySpan<ushort> Triangles { get; }

    /// <summary>Writes every prepared vertex into <paramref name="target"/>, moved by <paramref name="localToWorld"/>.</summary>
    void WriteVertices(Span<Vertex> target, in Matrix4x4 localToWorld);
}
