using Tarnvale.Lua.References;

/// <summary>
/// Script functions as tween handlers. Each call first checks that the function is still valid (not
/// released, its state open) and does nothing otherwise; results are ignored. Nil removes the handler.
/// </summary>
internal static class ScriptCallback
{
    public static Action? Of(LuaFunction? function)
    {
        if (function is null) return null;
        return () =>
        {
            if (function.IsValid) function.Invoke();
        };
    }

    /// <summary>A handler that hands the script the waypoint index.</summary>
    public static Action<int>? WithIndex(LuaFunction? function)
    {
        if (function is null) return null;
        return index =>
        {
            if (function.IsValid) function.Invoke(index);
        };
    }

    /// <summary>For sequence callbacks, which need a function.</summary>
    public static Action Required(LuaFunction? function, string operation) =>
        Of(function) ?? throw new ArgumentNullException(nameof(function), $"{operation} needs a function to call.");
}
