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

    /// <summary>The measures the profile sets; a value left out, or not a whole number of pixels, keeps its default (and is logged).</summary>
    public static DesktopKeyboardSettings FromProfile(ShellProfile profile)
    {
        var defaults = Default;
        return new DesktopKeyboardSettings(
            Pixels(profile, HeightKey, defaults.Height),
            Pixels(profile, BarHeightKey, defaults.BarHeight),
            profile.Get(FullScreenKey).Length == 0 ? defaults.FullScreen : profile.GetBool(FullScreenKey));
    }

    private static int Pixels(ShellProfile profile, string key, int fallback)
    {
        var text = profile.Get(key);
        if (text.Length == 0) return fallback;
        if (int.TryParse(text, out var value) && value >= 0) return value;
        Log.Warning($"settings: {key} \"{text}\" is not a whole number of pixels (0 or more); the keyboard uses {fallback}");
        return fallback;
    }
}
