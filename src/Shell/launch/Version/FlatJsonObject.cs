using System.Text.Json;

namespace LuaFramework;

/// <summary>Reads the string members of a flat JSON object, as the version descriptions are.</summary>
internal static class FlatJsonObject
{
    /// <summary>
    /// Member name to text: strings as they are, numbers and booleans as written; other members are
    /// left out, so a missing key reads as "".
    /// </summary>
    /// <exception cref="FormatException">The text is not a JSON object.</exception>
    public static Dictionary<string, string> Read(string json, string what)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException exception)
        {
            throw new FormatException($"{what} is not valid JSON ({exception.Message}); publish it as one JSON object of string values.", exception);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{what} must be one JSON object of string values.");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var value = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => member.Value.GetRawText(),
                    _ => null,
                };
                if (value is not null) values[member.Name] = value;
            }

            return values;
        }
    }
}
