using Tarnvale.Lua.Binding;

/// <summary>How an object facing along a path turns.</summary>
[LuaBind]
public enum XPathMode
{
    Ignore = 0,
    Full3D = 1,
    TopDown2D = 2,
    Sidescroller2D = 3,
}
