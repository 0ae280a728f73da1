namespace Tarnvale.Engine.Platform;

/// <summary>
/// The platform the app runs as. Content paths, CDN paths and font choices switch on it, so a desktop
/// build may be told to run as a device (for example <see cref="Android"/>) through
/// <see cref="ApplicationOptions.Platform"/>.
/// </summary>
public enum RuntimePlatform
{
    /// <summary>Not known; nothing matches it.</summary>
    Unknown,

    /// <summary>An Android device.</summary>
    Android,

    /// <summary>An iPhone or iPad.</summary>
    IPhonePlayer,

    /// <summary>A Windows desktop player.</summary>
    WindowsPlayer,

    /// <summary>The development editor on Windows.</summary>
    WindowsEditor,

    /// <summary>A macOS desktop player.</summary>
    OSXPlayer,

    /// <summary>The development editor on macOS.</summary>
    OSXEditor,

    /// <summary>A Linux desktop player.</summary>
    LinuxPlayer,

    /// <summary>The development editor on Linux.</summary>
    LinuxEditor,
}
