using System.Numerics;

namespace Tarnvale.Skeletal.Data;

/// <summary>One bone's pull on a mesh vertex: the bone's index, the vertex in that bone's space, and the weight.</summary>
public readonly record struct VertexWeight(int Bone, Vector2 Position, float Weight);
