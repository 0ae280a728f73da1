namespace Tarnvale.Engine.Animation;

/// <summary>
/// One animated value of a clip: the object at <see cref="Path"/> below the animator's object ("" is
/// the object itself), the component by type name ("" for the transform, its UI rectangle or the
/// object), the property and its curve. See ANIMATION-FORMAT.md for the properties.
/// </summary>
public sealed record CurveBinding(string Path, string Component, string Property, AnimationCurve Curve);
