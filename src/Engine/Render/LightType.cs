namespace Tarnvale.Engine.Render;

/// <summary>The shape of a light, kept for content and scripts that read it.</summary>
public enum LightType
{
    Directional,
    Point,
    Spot,
}
