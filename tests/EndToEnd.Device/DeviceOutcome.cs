namespace Tarnvale.EndToEnd.Device;

/// <summary>How one launch of the device ended; the process exits with its number.</summary>
public enum DeviceOutcome
{
    /// <summary>Steps were applied and the game restarted softly.</summary>
    Restarted = 10,

    /// <summary>The content was current: the launch went on to the server version check.</summary>
    UpToDate = 11,

    ReloadDialog = 12,
    UpgradeFailedDialog = 13,
    ConfigurationDialog = 14,
    Other = 15,
    TimedOut = 16,
}
