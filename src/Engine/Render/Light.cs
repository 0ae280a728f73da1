using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Render;

/// <summary>
/// A light's colour, intensity and shape. The renderer is 2D and unlit: no lighting model reads
/// lights, so they change nothing on screen by themselves. They exist so content keeps its lights and
/// scripts, tweens (<c>GameTween.DOColor</c>) and animation clips ("color.r", "intensity") can drive
/// them, and so a custom shader can be fed their values.
/// </summary>
public sealed class Light : Core.Behaviour
{
    [SerializeField]
    public LightType Type { get; set; } = LightType.Directional;

    [SerializeField]
    public Color Color { get; set; } = Color.White;

    [SerializeField]
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light in world units.</summary>
    [SerializeField]
    public float Range { get; set; } = 10f;

    /// <summary>Full opening of a spot light in degrees.</summary>
    [SerializeField]
    public float SpotAngle { get; set; } = 30f;
}
