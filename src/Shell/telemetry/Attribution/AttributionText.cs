using Tarnvale.Engine.Logging;
using System.Globalization;

namespace Varavur;

/// <summary>Numbers as attribution parameters: decimal text in the general format, culture-free (1f is "1").</summary>
internal static class AttributionText
{
    public static string Of(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Of(int value) => value.ToString(CultureInfo.InvariantCulture);
}
