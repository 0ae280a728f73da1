using System.Numerics;

namespace Tarnvale.Engine.Render;

/// <summary>One piece of a mesh combine: a sub-mesh of a mesh, and the matrix applied to it when matrices are used.</summary>
public readonly record struct CombineInstance(Mesh Mesh, int SubMeshIndex, Matrix4x4 Transform)
{
    public CombineInstance(Mesh mesh, int subMeshIndex)
        : this(mesh, subMeshIndex, Matrix4x4.Identity)
    {
    }
}
