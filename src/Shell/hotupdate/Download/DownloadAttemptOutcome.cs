namespace LuaFramework;

/// <summary>How one download attempt ended: the archive in place, or the reason it is not.</summary>
internal readonly record struct DownloadAttemptOutcome(bool Succeeded, string Reason)
{
    /// <summary>The archive is in place.</summary>
    public static DownloadAttemptOutcome Done { get; } = new(true, "");

    /// <summary>The attempt failed for <paramref name="reason"/> (one line, said in the retry log line).</summary>
    public static DownloadAttemptOutcome Failed(string reason) => new(false, reason);
}
