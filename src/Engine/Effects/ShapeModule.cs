using System.Numerics;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Effects;

/// <summary>The volume particles start in and the direction they start with (see <see cref="ParticleShapeType"/>).</summary>
public sealed class ShapeModule
{
    [SerializeField]
    public bool Enabled { get; set; } = true;

    [SerializeField]
    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    [SerializeField]
    public float Radius { get; set; } = 1f;

    /// <summary>0 emits from the outer edge of a circle, sphere or cone base, 1 from all of it.</summary>
    [SerializeField]
    public float RadiusThickness { get; set; } = 1f;

    /// <summary>The cone's opening in degrees from its axis.</summary>
    [SerializeField]
    public float Angle { get; set; } = 25f;

    /// <summary>The part of a circle used, in degrees from +X counter-clockwise.</summary>
    [SerializeField]
    public float Arc { get; set; } = 360f;

    [SerializeField]
    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Offset of the shape from the emitter.</summary>
    [SerializeField]
    public Vector3 Position { get; set; }

    /// <summary>Turn of the shape in Euler degrees.</summary>
    [SerializeField]
    public Vector3 Rotation { get; set; }

    /// <summary>0 keeps the shape's direction, 1 gives every particle a random direction.</summary>
    [SerializeField]
    public float RandomDirectionAmount { get; set; }

    /// <summary>An independent copy, so two systems never share one module.</summary>
    internal ShapeModule Clone() => (ShapeModule)MemberwiseClone();
}
