using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

using Tarnvale.Engine.Platform;

namespace Tarnvale.Platform.Desktop.Device;

/// <summary>Reads the device facts the operating system offers: the firmware's model, the memory size, the system description.</summary>
public sealed partial class DesktopHardwareFacts : IHardwareFacts
{
    public string DeviceModel => ReadDeviceModel();

    public int SystemMemoryMegabytes => ReadSystemMemoryMegabytes();

    public string OperatingSystem => ReadOperatingSystem();

    private const string FallbackModel = RuntimeHardwareFacts.FallbackModel;

    /// <summary>
    /// The device model: the firmware's vendor and product names on Linux and Windows, the hardware
    /// model on macOS, or <see cref="FallbackModel"/> when the system does not say.
    /// </summary>
    public static string ReadDeviceModel()
    {
        try
        {
            string? model = null;
            if (System.OperatingSystem.IsLinux()) model = Join(ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor"), ReadFirstLine("/sys/devices/virtual/dmi/id/product_name"));
            else if (System.OperatingSystem.IsWindows()) model = ReadWindowsModel();
            else if (System.OperatingSystem.IsMacOS()) model = ReadSysctlText("hw.model");
            return string.IsNullOrWhiteSpace(model) ? FallbackModel : model;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return FallbackModel;
        }
    }

    /// <summary>Physical memory in megabytes (MiB), from "/proc/meminfo" on Linux, else from the runtime's figure.</summary>
    public static int ReadSystemMemoryMegabytes()
    {
        if (System.OperatingSystem.IsLinux())
        {
            try
            {
                var kilobytes = ParseMemTotalKilobytes(File.ReadAllText("/proc/meminfo"));
                if (kilobytes > 0) return (int)Math.Min(int.MaxValue, kilobytes / 1024);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Falls through to the runtime's figure.
            }
        }

        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>The "MemTotal" figure of a /proc/meminfo text in kilobytes, or 0 when it has none.</summary>
    public static long ParseMemTotalKilobytes(string meminfo)
    {
        var match = MemTotalPattern().Match(meminfo);
        return match.Success && long.TryParse(match.Groups[1].ValueSpan, out var value) ? value : 0;
    }

    /// <summary>The operating system as one line, for example "Ubuntu 24.04.1 LTS 64bit".</summary>
    public static string ReadOperatingSystem() => new RuntimeHardwareFacts().OperatingSystem;

    [GeneratedRegex(@"MemTotal:\s*(\d+)")]
    private static partial Regex MemTotalPattern();

    private static string? ReadFirstLine(string path) =>
        File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null;

    private static string? Join(string? vendor, string? product)
    {
        if (string.IsNullOrWhiteSpace(product)) return vendor;
        if (string.IsNullOrWhiteSpace(vendor) || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase)) return product;
        return $"{vendor} {product}";
    }

    private static string? ReadWindowsModel()
    {
        if (!System.OperatingSystem.IsWindows()) return null;
        using var bios = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"HARDWARE\DESCRIPTION\System\BIOS");
        return Join(bios?.GetValue("SystemManufacturer") as string, bios?.GetValue("SystemProductName") as string);
    }

    private static string? ReadSysctlText(string name)
    {
        nint length = 0;
        if (SysctlByName(name, null, ref length, 0, 0) != 0 || length <= 0) return null;
        var buffer = new byte[length];
        if (SysctlByName(name, buffer, ref length, 0, 0) != 0) return null;
        return Encoding.UTF8.GetString(buffer, 0, (int)length).TrimEnd('\0');
    }

    [DllImport("libc", EntryPoint = "sysctlbyname")]
    private static extern int SysctlByName([MarshalAs(UnmanagedType.LPStr)] string name, byte[]? value, ref nint length, nint newValue, nint newLength);
}
