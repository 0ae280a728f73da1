using Tarnvale.Lua.Binding;

/// <summary>How the loops after the first run.</summary>
[LuaBind]
public enum XLoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo = 1,

    /// <summary>Each loop continues from where the previous one ended.</summary>
    Incremental = 2,
}
