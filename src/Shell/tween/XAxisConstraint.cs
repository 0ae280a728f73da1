using Tarnvale.Lua.Binding;

/// <summary>Axes a tween may change, as bit flags.</summary>
[LuaBind]
[Flags]
public enum XAxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}
