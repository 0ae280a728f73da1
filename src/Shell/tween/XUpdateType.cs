using Tarnvale.Lua.Binding;

/// <summary>The frame phase a tween advances in.</summary>
[LuaBind]
public enum XUpdateType
{
    /// <summary>In the per-frame update.</summary>
    Normal = 0,

    /// <summary>In the late per-frame update.</summary>
    Late = 1,

    /// <summary>In the physics step.</summary>
    Fixed = 2,
}
