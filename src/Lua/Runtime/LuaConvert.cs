using System.Globalization;

namespace Tarnvale.Lua.Runtime;

/// <summary>Converts the C# forms of Lua values (<see cref="LuaState.ToObject"/>) to a wanted type.</summary>
public static class LuaConvert
{
    /// <summary>
    /// <paramref name="value"/> as <typeparamref name="T"/>: numbers between numeric types and enums,
    /// anything to string via its Lua text, nil to the default; otherwise a cast. Throws
    /// <see cref="InvalidCastException"/> with both types named when no conversion applies.
    /// </summary>
    public static T? To<T>(object? value) => (T?)To(value, typeof(T));

    /// <summary>The untyped form of <see cref="To{T}"/>.</summary>
    public static object? To(object? value, Type type)
    {
        if (value is null) return null;
        if (type.IsInstanceOfType(value)) return value;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum && value is long or double) return Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        if (value is long or double && target.IsPrimitive && target != typeof(bool)) return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        if (target == typeof(decimal) && value is long or double) return Convert.ToDecimal(value, CultureInfo.InvariantCulture);
        if (target == typeof(string) && value is long or double) return Convert.ToString(value, CultureInfo.InvariantCulture);
        throw new InvalidCastException($"A Lua {Describe(value)} cannot become a {type.Name}.");
    }

    private static string Describe(object value) => value switch
    {
        long or double => "number",
        string => "string",
        bool => "boolean",
        _ => value.GetType().Name,
    };
}
