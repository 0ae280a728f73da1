using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Everything that decides how a run of triangles is drawn. Consecutive triangles with an equal state
/// are drawn in one call, so the fields compare by reference for the mutable objects.
/// </summary>
/// <param name="Texture">Bound as "_MainTex"; null draws with a white texel.</param>
/// <param name="Material">Shader and its parameters.</param>
/// <param name="Properties">Per-renderer overrides of the material's parameters, or null.</param>
/// <param name="Clip">Scissor rectangle in the target's pixels (origin bottom-left, y up), or null for none.</param>
public readonly record struct DrawState(ITexture? Texture, Material Material, MaterialPropertyBlock? Properties = null, Rect? Clip = null)
{
    /// <summary>True when both states draw identically and can share one draw call.</summary>
    public bool CanBatchWith(in DrawState other) =>
        ReferenceEquals(Texture, other.Texture)
        && ReferenceEquals(Material, other.Material)
        && ReferenceEquals(Properties, other.Properties)
        && Nullable.Equals(Clip, other.Clip);
}
