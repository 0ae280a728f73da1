using LuaFramework;

namespace Tarnvale.Platform.Desktop.Sdk.Device;

/// <summary>The device facts a desktop stands in for, from the settings profile, so layouts can be tried with a notch.</summary>
/// <param name="NotchHeight">Height of the display cut-out in pixels ("NotchHeight").</param>
/// <param name="NotificationsEnabled">Whether notifications are allowed ("NotificationsEnabled").</param>
/// <param name="VersionCode">The package's version code ("VersionCode").</param>
public sealed record DeviceOptions(int NotchHeight, bool NotificationsEnabled, int VersionCode)
{
    public const string NotchHeightKey = "NotchHeight";

    public static DeviceOptions From(ShellProfile profile) => new(
        profile.Settings.NotchHeight,
        profile.Settings.NotificationsEnabled,
        profile.Settings.VersionCode);
}
