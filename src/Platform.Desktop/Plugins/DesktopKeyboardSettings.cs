using LuaFramework;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Platform.Desktop.Plugins;

/// <summary>
/// The on-screen keyboard's measures on the desktop, in window pixels: the keyboard's height, the system
/// bar's height, and whether the app runs full screen (the bar then lies over the app too).
/// </summary>
public readonly record struct DesktopKeyboardSettings(int Height, int BarHeight, bool FullScreen)
{
    /// <summary>Settings key: the keyboard's height in pixels.</summary>
    public const string HeightKey = "KeyboardHeight";

    /// <summary>Settings key: the system bar's height in pixels.</summary>
    public const string BarHeightKey = "KeyboardBarHeight";

    /// <summary>Settings key: true when the app runs full screen.</summary>
    public const string FullScreenKey = "KeyboardFullScreen";

    public static DesktopKeyboardSettings Default => new(420, 48, false);

    /// <summary>The measures the profile sets; a negative number of pixels keeps its default (and is logged).</summary>
    public static DesktopKeyboardSettings FromProfile(ShellProfile profile)
    {
        var defaults = Default;
        var settings = profile.Settings;
        return new DesktopKeyboardSettings(
            Pixels(HeightKey, settings.KeyboardHeight, defaults.Height),
            Pixels(BarHeightKey, settings.KeyboardBarHeight, defaults.BarHeight),
            settings.KeyboardFullScreen);
    }

    private static int Pixels(string key, int value, int fallback)
    {
        if (value >= 0) return value;
        Log.Warning($"settings: {key} {value} is not a whole number of pixels (0 or more); the keyboard uses {fallback}");
        return fallback;
    }
}
