namespace Tarnvale.Tween.Paths;

/// <summary>How a path tween turns the object to face along the path (when given a rotation to write).</summary>
public enum PathMode
{
    /// <summary>The rotation is left alone.</summary>
    Ignore = 0,

    /// <summary>Faces the look-ahead point in 3D, keeping the up direction.</summary>
    Full3D = 1,

    /// <summary>Turns about Y only, facing along the path in the XZ plane.</summary>
    TopDown2D = 2,

    /// <summary>Turns about Z only, pointing +X along the path in the XY plane.</summary>
    Sidescroller2D = 3,
}
