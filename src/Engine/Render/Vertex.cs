using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarnvale.Engine.Render;

/// <summary>
/// One vertex as backends upload it: position in the pass's space, texture coordinate (image rows,
/// v down), a tint and a second texture coordinate (a canvas's first extra channel; zero elsewhere).
/// Laid out sequentially (32 bytes) so a backend can copy spans of it straight into a vertex buffer.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public readonly record struct Vertex(Vector3 Position, Vector2 Uv, Color32 Color, Vector2 Uv1 = default)
{
    /// <summary>Size of one vertex in bytes.</summary>
    public const int SizeInBytes = 32;

    /// <summary>A vertex in a 2D space (z = 0).</summary>
    public Vertex(float x, float y, float u, float v, Color32 color) : this(new Vector3(x, y, 0f), new Vector2(u, v), color)
    {
    }
}
