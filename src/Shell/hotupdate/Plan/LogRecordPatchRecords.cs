using Varavur;

namespace LuaFramework;

/// <summary>Reports the update milestones to the network diagnostics records (<see cref="LogRecord"/>).</summary>
public sealed class LogRecordPatchRecords : IPatchRecords
{
    /// <summary>The shared instance.</summary>
    public static LogRecordPatchRecords Instance { get; } = new();

    private LogRecordPatchRecords()
    {
    }

    /// <inheritdoc />
    public void PatchSuc(string version, DateTime startTime, long totalSize) => LogRecord.PatchSuc(version, startTime, totalSize);

    /// <inheritdoc />
    public void PatchFail(string version, DateTime startTime, long totalSize, long haveDownloadSize) =>
        LogRecord.PatchFail(version, startTime, totalSize, haveDownloadSize);
}
