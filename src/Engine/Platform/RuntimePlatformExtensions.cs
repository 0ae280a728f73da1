namespace Tarnvale.Engine.Platform;

/// <summary>Questions the code asks of a <see cref="RuntimePlatform"/>.</summary>
public static class RuntimePlatformExtensions
{
    /// <summary>True for the development editors.</summary>
    public static bool IsEditor(this RuntimePlatform platform) =>
        platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    /// <summary>True for phones and tablets.</summary>
    public static bool IsMobile(this RuntimePlatform platform) =>
        platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>True for the desktop players (not the editors, not the phones).</summary>
    public static bool IsDesktopPlayer(this RuntimePlatform platform) =>
        platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.LinuxPlayer;

    /// <summary>The desktop player of the operating system this process runs on.</summary>
    public static RuntimePlatform DetectDesktopPlayer()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsLinux()) return RuntimePlatform.LinuxPlayer;
        return RuntimePlatform.Unknown;
    }
}
