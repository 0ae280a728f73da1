namespace Tarnvale.Engine.Render;

/// <summary>
/// Per-renderer overrides of material parameters. A renderer with a block draws its shared material
/// with these values on top, so tinting one skeleton does not copy its material for every instance.
/// </summary>
public sealed class MaterialPropertyBlock : ShaderParameters
{
    /// <summary>True when nothing is overridden.</summary>
    public bool IsEmpty => Values.Count == 0;
}
