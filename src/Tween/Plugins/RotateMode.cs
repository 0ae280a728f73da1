namespace Tarnvale.Tween.Plugins;

/// <summary>How a rotation tween given Euler angles turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target rotation, never more than 180 degrees.</summary>
    Fast = 0,

    /// <summary>Through the Euler angles as given, so 720 about one axis turns twice.</summary>
    FastBeyond360 = 1,

    /// <summary>Adds the angles to the current rotation about the world axes.</summary>
    WorldAxisAdd = 2,

    /// <summary>Adds the angles to the current rotation about the object's own axes.</summary>
    LocalAxisAdd = 3,
}
