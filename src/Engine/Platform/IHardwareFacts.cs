namespace Tarnvale.Engine.Platform;

/// <summary>The device facts a platform reads from its system: model, memory size, system description.</summary>
public interface IHardwareFacts
{
    /// <summary>The device model ("PC" when the system does not say).</summary>
    string DeviceModel { get; }

    /// <summary>The memory size in megabytes.</summary>
    int SystemMemoryMegabytes { get; }

    /// <summary>The operating system's name and version, ending in "64bit" or "32bit".</summary>
    string OperatingSystem { get; }
}
