namespace Tarnvale.Engine.Effects;

/// <summary>
/// Where particles start and which way they fly. The engine is 2D first: circle and edge lie in the
/// XY plane, and point, cone, box and edge emit along +Y (up the screen) in the shape's own space.
/// </summary>
public enum ParticleShapeType
{
    /// <summary>From the emitter's position, along +Y.</summary>
    Point,

    /// <summary>From a disc or ring of <c>Radius</c> in the XY plane, outwards.</summary>
    Circle,

    /// <summary>From a ball or sphere shell of <c>Radius</c>, outwards.</summary>
    Sphere,

    /// <summary>From a base disc of <c>Radius</c> in the XZ plane, along +Y spread by up to <c>Angle</c> degrees.</summary>
    Cone,

    /// <summary>From inside a box of <c>BoxSize</c>, along +Y.</summary>
    Box,

    /// <summary>From a line of length 2 × <c>Radius</c> along X, along +Y.</summary>
    Edge,
}
