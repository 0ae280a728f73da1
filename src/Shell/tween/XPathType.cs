using Tarnvale.Lua.Binding;

/// <summary>How a path runs between its waypoints.</summary>
[LuaBind]
public enum XPathType
{
    /// <summary>Straight segments.</summary>
    Linear = 0,

    /// <summary>A smooth curve through every waypoint.</summary>
    CatmullRom = 1,
}
