using System.Numerics;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.UI.Graphics;

/// <summary>A vertex of a graphic's mesh: position in the graphic's own space, texture coordinate (image rows, v down) and colour.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv, Color Color);
