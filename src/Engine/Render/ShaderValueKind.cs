namespace Tarnvale.Engine.Render;

/// <summary>The kinds of named shader parameters a material can hold.</summary>
public enum ShaderValueKind
{
    Float,
    Vector,
    Color,
    Texture,
}
