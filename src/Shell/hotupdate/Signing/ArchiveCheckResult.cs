namespace LuaFramework;

/// <summary>The outcome of checking a downloaded archive before it is unpacked.</summary>
public enum ArchiveCheckResult
{
    /// <summary>Signed by the publisher: it may be unpacked.</summary>
    Accepted,

    /// <summary>Unsigned, wrongly signed or unverifiable: the archive is removed.</summary>
    Rejected,

    /// <summary>The signature could not be fetched now: the archive is kept and the download counts as failed.</summary>
    Unavailable,
}
