using Tarnvale.Lua.Binding;

/// <summary>How a rotation tween turns towards its end angles.</summary>
[LuaBind]
public enum XRotateMode
{
    /// <summary>The shortest way, never more than 360 degrees.</summary>
    Fast = 0,

    /// <summary>The full way to the given angles, beyond 360 degrees.</summary>
    FastBeyond360 = 1,

    /// <summary>Adds the angles about the world axes.</summary>
    WorldAxisAdd = 2,

    /// <summary>Adds the angles about the object's own axes.</summary>
    LocalAxisAdd = 3,
}
