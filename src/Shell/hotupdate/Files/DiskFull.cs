namespace LuaFramework;

/// <summary>
/// Tells a full disk apart from other IO failures: a full disk is not broken content, so the update stops
/// cleanly and tries again, instead of treating the archive or the data directory as damaged.
/// </summary>
public static class DiskFull
{
    private const int NoSpaceOnUnix = 28;        // ENOSPC
    private const int QuotaOnUnix = 122;         // EDQUOT
    private const int DiskFullOnWindows = unchecked((int)0x80070070);
    private const int HandleDiskFullOnWindows = unchecked((int)0x80070027);

    /// <summary>True when <paramref name="exception"/>, or an exception inside it, reports that the disk or the quota is full.</summary>
    public static bool Is(Exception? exception)
    {
        for (var current = exception; current is not null; current = current.InnerException)
        {
            if (current is IOException { HResult: NoSpaceOnUnix or QuotaOnUnix or DiskFullOnWindows or HandleDiskFullOnWindows }) return true;
        }

        return false;
    }
}
