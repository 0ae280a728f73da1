using Tarnvale.Lua.References;

/// <summary>
/// Tween ids and targets as scripts give them, in a form that compares the way Lua compares values:
/// the same table or function passed twice is the same id (each pass makes a new C# handle), and
/// 1 and 1.0 are the same number.
/// </summary>
internal static class ScriptTweenId
{
    public static object? Of(object? value) => value switch
    {
        LuaReference reference => ScriptValueIdentity.Of(reference),
        double d when Math.Floor(d) == d && d is >= long.MinValue and < 9.2233720368547758E+18 => (long)d,
        int i => (long)i,
        _ => value,
    };
}
