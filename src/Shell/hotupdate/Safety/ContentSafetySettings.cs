using System.Globalization;
using System.Numerics;

namespace LuaFramework;

/// <summary>
/// The settings profile keys that bound what an update may unpack and how the boot guard judges a launch,
/// with their defaults, read in one place.
/// </summary>
public static class ContentSafetySettings
{
    /// <summary>Profile key: the most bytes one step's archive may inflate to, in bytes (default 1 GiB).</summary>
    public const string MaxUnpackedBytesKey = "UpdateMaxUnpackedBytes";

    /// <summary>Profile key: the largest inflated-to-compressed ratio of one large entry (default 200).</summary>
    public const string MaxEntryRatioKey = "UpdateMaxEntryRatio";

    /// <summary>Profile key: seconds without an uncaught script error after the launch finished that make a boot healthy (default 10).</summary>
    public const string HealthySecondsKey = "BootGuardHealthySeconds";

    /// <summary>Profile key: where the update and boot guard report goes (an http(s) URL; empty sends none).</summary>
    public const string ReportUrlKey = "UpdateReportUrl";

    /// <summary>The default of <see cref="MaxUnpackedBytesKey"/>.</summary>
    public const long DefaultMaxUnpackedBytes = 1L << 30;

    /// <summary>The default of <see cref="MaxEntryRatioKey"/>.</summary>
    public const int DefaultMaxEntryRatio = 200;

    /// <summary>Entries up to this size may inflate at any ratio: small files of repeated text compress that well.</summary>
    public const long RatioFreeEntryBytes = 1L << 20;

    /// <summary>The default of <see cref="HealthySecondsKey"/>.</summary>
    public const double DefaultHealthySeconds = 10;

    /// <summary>The unpack limits of the running profile.</summary>
    public static UnpackLimits Unpack => new(
        Positive(MaxUnpackedBytesKey, AppConst.Profile.Settings.UpdateMaxUnpackedBytes, DefaultMaxUnpackedBytes),
        Positive(MaxEntryRatioKey, AppConst.Profile.Settings.UpdateMaxEntryRatio, DefaultMaxEntryRatio),
        RatioFreeEntryBytes);

    /// <summary>The healthy time of the running profile.</summary>
    public static TimeSpan HealthyTime => TimeSpan.FromSeconds(Positive(HealthySecondsKey, AppConst.Profile.Settings.BootGuardHealthySeconds, DefaultHealthySeconds));

    /// <summary>The report URL of the running profile, or "" when it names none.</summary>
    public static string ReportUrl => AppConst.Profile.Settings.UpdateReportUrl.Trim();

    private static T Positive<T>(string key, T value, T fallback) where T : struct, INumber<T>
    {
        if (value > T.Zero) return value;
        Tarnvale.Engine.Logging.Log.Warning($"The setting \"{key}\" is {value.ToString(null, CultureInfo.InvariantCulture)}, not a positive number; the default {fallback.ToString(null, CultureInfo.InvariantCulture)} is used. Fix it in the settings profile.");
        return fallback;
    }
}
