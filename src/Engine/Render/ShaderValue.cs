using System.Numerics;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// The value of one named shader parameter: a float, a 4-vector, a colour or a texture. Colours and
/// vectors both reach the shader as a vec4; the kind is kept so recordings and scripts read them back
/// as they were set.
/// </summary>
public readonly record struct ShaderValue
{
    private ShaderValue(ShaderValueKind kind, Vector4 vector, ITexture? texture)
    {
        Kind = kind;
        Vector = vector;
        Texture = texture;
    }

    public ShaderValueKind Kind { get; }

    /// <summary>The float in x for <see cref="ShaderValueKind.Float"/>; the channels for colours (r, g, b, a).</summary>
    public Vector4 Vector { get; }

    /// <summary>The texture for <see cref="ShaderValueKind.Texture"/>; may be null (unbound).</summary>
    public ITexture? Texture { get; }

    public float Float => Vector.X;

    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);

    public static ShaderValue FromFloat(float value) => new(ShaderValueKind.Float, new Vector4(value, 0, 0, 0), null);

    public static ShaderValue FromVector(Vector4 value) => new(ShaderValueKind.Vector, value, null);

    public static ShaderValue FromColor(Color value) => new(ShaderValueKind.Color, value.ToVector4(), null);

    public static ShaderValue FromTexture(ITexture? value) => new(ShaderValueKind.Texture, default, value);

    public override string ToString() => Kind switch
    {
        ShaderValueKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ShaderValueKind.Texture => Texture?.Name ?? "none",
        ShaderValueKind.Color => Color.ToHtml(),
        _ => Vector.ToString(),
    };
}
