using System.Runtime.InteropServices;

namespace Tarnvale.Engine.Platform;

/// <summary>
/// What the runtime itself knows of the device, for a host without a platform layer (tests, tools): no
/// model, the memory the runtime may use, the system description.
/// </summary>
public sealed class RuntimeHardwareFacts : IHardwareFacts
{
    /// <summary>The model shown when the system does not say (the desktop's answer to "which phone is this").</summary>
    public const string FallbackModel = "PC";

    public string DeviceModel => FallbackModel;

    public int SystemMemoryMegabytes => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public string OperatingSystem => $"{RuntimeInformation.OSDescription.Trim()} {(Environment.Is64BitOperatingSystem ? "64bit" : "32bit")}";
}
