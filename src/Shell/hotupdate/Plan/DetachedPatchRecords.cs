namespace LuaFramework;

/// <summary>Stand-in for the diagnostics records while none is wired (tools, tests): records nothing.</summary>
public sealed class DetachedPatchRecords : IPatchRecords
{
    /// <summary>The shared instance.</summary>
    public static DetachedPatchRecords Instance { get; } = new();

    private DetachedPatchRecords()
    {
    }

    /// <inheritdoc />
    public void PatchSuc(string version, DateTime startTime, long totalSize)
    {
    }

    /// <inheritdoc />
    public void PatchFail(string version, DateTime startTime, long totalSize, long haveDownloadSize)
    {
    }
}
