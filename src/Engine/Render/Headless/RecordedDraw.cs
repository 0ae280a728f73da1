using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render.Headless;

/// <summary>
/// One backend draw as the recording backend saw it: the state, the effective parameter values at
/// that moment (shader defaults, then the material's values, then the property block's), and a copy
/// of the geometry.
/// </summary>
public sealed record RecordedDraw(
    int Order,
    string PassName,
    ITexture? Texture,
    Material Material,
    string ShaderName,
    IReadOnlyDictionary<string, ShaderValue> Parameters,
    Rect? Clip,
    Vertex[] Vertices,
    ushort[] Indices)
{
    /// <summary>Quads in this draw (two triangles each).</summary>
    public int QuadCount => Indices.Length / 6;

    /// <summary>The bounding rectangle of the vertices in the pass's space (x, y only).</summary>
    public Rect Bounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            foreach (var v in Vertices)
            {
                xMin = MathF.Min(xMin, v.Position.X);
                yMin = MathF.Min(yMin, v.Position.Y);
                xMax = MathF.Max(xMax, v.Position.X);
                yMax = MathF.Max(yMax, v.Position.Y);
            }

            return RectMath.FromMinMax(xMin, yMin, xMax, yMax);
        }
    }

    /// <summary>The bounds of quad <paramref name="quad"/> (its four vertices) in the pass's space.</summary>
    public Rect QuadBounds(int quad)
    {
        var v = Vertices[Indices[quad * 6]];
        float xMin = v.Position.X, yMin = v.Position.Y, xMax = xMin, yMax = yMin;
        for (var k = 0; k < 6; k++)
        {
            var p = Vertices[Indices[quad * 6 + k]].Position;
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }

        return RectMath.FromMinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>The effective value of a parameter, or null when the shader has none of that name.</summary>
    public ShaderValue? Parameter(string name) => Parameters.TryGetValue(name, out var value) ? value : null;
}
