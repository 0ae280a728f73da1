/*
 * Turns single settings values, read as JSON or as text, into new copies of a settings record, and
 * rejects what does not fit. A table built once by reflection over the record's public properties
 * decides which keys exist and which type each value must have. Both conversions look the property
 * up there, convert by its type and set the result on a copy, so the record passed in stays
 * unchanged. Range checks are a separate step for the finished record, because a conversion looks
 * at the type alone.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace LuaFramework;

/// <summary>
/// The key table of <see cref="ProfileSettings"/>: each key's name in the file and its value type,
/// and the checked conversion of a JSON or text value into the record.
/// </summary>
internal static class ProfileKeys
{
    /// <summary>
    /// Keyed by the JSON attribute's name, or the property's own name without one, and matched
    /// case-sensitively. Two properties with the same key would make ToDictionary throw while the
    /// class initialises.
    /// </summary>
    private static readonly Dictionary<string, PropertyInfo> ByName = typeof(ProfileSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .ToDictionary(p => p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? p.Name, StringComparer.Ordinal);

    public static bool IsKnown(string key) => ByName.ContainsKey(key);

    /// <summary>A copy of <paramref name="settings"/> with one key's JSON value; the value must have the key's type.</summary>
    public static ProfileSettings WithJson(ProfileSettings settings, string key, JsonElement value, string source)
    {
        // The indexer throws KeyNotFoundException for an unknown key, not ProfileException, so
        // check the key with IsKnown first.
        var property = ByName[key];
        // Nothing is coerced: for an int key, 18080 passes, while "18080", 1.5 and 3000000000 fall
        // through to the throw. JSON null is refused even for an int? key, which is unset by
        // leaving it out. An empty array passes as an empty list.
        object converted = property.PropertyType switch
        {
            var t when t == typeof(string) && value.ValueKind == JsonValueKind.String => value.GetString()!,
            var t when t == typeof(bool) && value.ValueKind is JsonValueKind.True or JsonValueKind.False => value.GetBoolean(),
            var t when t == typeof(int) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) => number,
            var t when t == typeof(int?) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) => (int?)number,
            var t when t == typeof(long) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number) => number,
            var t when t == typeof(double) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && double.IsFinite(number) => number,
            var t when t == typeof(IReadOnlyList<string>) && value.ValueKind == JsonValueKind.Array && value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String)
                => value.EnumerateArray().Select(e => e.GetString()!).ToArray(),
            _ => throw new ProfileException($"{source}: \"{key}\" must be {Describe(property.PropertyType)}, not {Describe(value)}."),
        };
        return With(settings, property, converted);
    }

    /// <summary>A copy of <paramref name="settings"/> with one key set from text ("true", "18080"), as overrides give it.</summary>
    public static ProfileSettings WithText(ProfileSettings settings, string key, string text, string source)
    {
        if (!ByName.TryGetValue(key, out var property)) throw new ProfileException($"{source}: \"{key}\" is not a settings key.");
        // Null here means the text did not parse, so a blank int? yields the Unset marker instead.
        // Numbers use the invariant culture, so "1.5" reads alike on any machine. The last arm
        // takes all remaining types as a list: "a, b,,c" gives a, b and c. A property of a new
        // type therefore needs its own arm.
        object? converted = property.PropertyType switch
        {
            var t when t == typeof(string) => text,
            var t when t == typeof(bool) => bool.TryParse(text, out var flag) ? flag : null,
            var t when t == typeof(int) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null,
            var t when t == typeof(int?) && text.Trim().Length == 0 => Unset,
            var t when t == typeof(int?) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null,
            var t when t == typeof(long) => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null,
            var t when t == typeof(double) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number) ? number : null,
            _ => text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries),
        };
        if (converted is null) throw new ProfileException($"{source}: \"{key}\" must be {Describe(property.PropertyType)}, not \"{text}\".");
        // Only here does the marker become a real null, after the failure check has passed.
        return With(settings, property, ReferenceEquals(converted, Unset) ? null : converted);
    }

    /// <summary>Range checks that a type alone does not make; the message names the key.</summary>
    public static void CheckRanges(ProfileSettings settings, IEnumerable<string> keysSet, string source)
    {
        // Only keys named in keysSet are checked, so a port left at 0 passes unless the source set
        // it to 0 itself.
        var set = keysSet.ToHashSet(StringComparer.Ordinal);
        foreach (var (key, port) in new[] { ("CdnPort", settings.CdnPort), ("GatewayPort", settings.GatewayPort), ("SocketPort", settings.SocketPort) })
        {
            if (set.Contains(key) && port is < 1 or > 65535) throw new ProfileException($"{source}: \"{key}\" must be a port from 1 to 65535, not {port}.");
        }

        // The parser's error text is placed straight after the key name, so it must read as the
        // rest of that sentence.
        if (set.Contains("LogLevel") && !Tarnvale.Engine.Logging.LogThreshold.TryParse(settings.LogLevel, out _, out var levelError))
            throw new ProfileException($"{source}: \"LogLevel\" {levelError}.");
        if (set.Contains("NotchHeight") && settings.NotchHeight < 0) throw new ProfileException($"{source}: \"NotchHeight\" must be 0 or more, not {settings.NotchHeight}.");
    }

    /// <summary>Marks an optional key given as empty text: it stays unset.</summary>
    private static readonly object Unset = new();

    private static ProfileSettings With(ProfileSettings settings, PropertyInfo property, object? value)
    {
        // The copy is shallow, so list values are shared between copies. Reflection can set
        // init-only properties too, and the change reaches the copy because the record is a
        // reference type.
        var copy = settings with { };
        property.SetValue(copy, value);
        return copy;
    }

    private static string Describe(Type type) =>
        type == typeof(string) ? "a string"
        : type == typeof(bool) ? "true or false"
        : type == typeof(int) || type == typeof(long) ? "a whole number"
        : type == typeof(int?) ? "a whole number (or left out)"
        : type == typeof(double) ? "a number"
        : "an array of key names";

    /// <summary>
    /// Raw text keeps a string's quotes, which tells "5" from 5 in the message. For an array the
    /// first element that is not a string is named: ["a", 5] gives "an array holding 5". When there
    /// is none, FirstOrDefault returns an Undefined element and the text is just "an array".
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"the string {value.GetRawText()}",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Array => value.EnumerateArray().FirstOrDefault(e => e.ValueKind != JsonValueKind.String) is { ValueKind: not JsonValueKind.Undefined } odd
            ? $"an array holding {odd.GetRawText()}"
            : "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
