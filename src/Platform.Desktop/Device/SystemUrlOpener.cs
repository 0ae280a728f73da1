using System.Diagnostics;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Platform;

namespace Tarnvale.Platform.Desktop.Device;

/// <summary>Opens a web address in the desktop's default browser.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        try
        {
            // The address is one argument of the system's opener, never part of a command line.
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { url.AbsoluteUri }, UseShellExecute = false };
            using var process = Process.Start(start);
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not open {url.AbsoluteUri} in the browser: {exception.Message}");
        }
    }
}
