namespace LuaFramework;

/// <summary>
/// The update milestones the plan reports to the network diagnostics records (<c>LogRecord</c>);
/// the telemetry layer provides the implementation.
/// </summary>
public interface IPatchRecords
{
    /// <summary>The archive of the step to <paramref name="version"/> arrived.</summary>
    void PatchSuc(string version, DateTime startTime, long totalSize);

    /// <summary>The download of the step to <paramref name="version"/> failed after <paramref name="haveDownloadSize"/> bytes.</summary>
    void PatchFail(string version, DateTime startTime, long totalSize, long haveDownloadSize);
}
