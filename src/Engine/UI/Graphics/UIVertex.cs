using System.Numerics;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.UI.Graphics;

/// <summary>
/// A vertex of a graphic's mesh: position in the graphic's own space, texture coordinate (image rows,
/// v down), colour, and a second texture coordinate that reaches the shader when the canvas passes
/// its first extra channel (<see cref="AdditionalCanvasShaderChannels.TexCoord1"/>).
/// </summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv, Color Color, Vector2 Uv1 = default);
