using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>Test settings given as text, written into a profile with the JSON type the profile already gives the key.</summary>
public static class ProfileJson
{
    public static void SetTyped(JsonObject profile, IReadOnlyDictionary<string, string> settings)
    {
        foreach (var (key, value) in settings)
        {
            profile[key] = profile[key]?.GetValueKind() switch
            {
                JsonValueKind.True or JsonValueKind.False => bool.Parse(value),
                JsonValueKind.Number => long.Parse(value, CultureInfo.InvariantCulture),
                _ => value,
            };
        }
    }
}
