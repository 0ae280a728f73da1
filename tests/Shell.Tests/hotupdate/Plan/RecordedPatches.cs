using LuaFramework;

namespace Tarnvale.Shell.Tests.HotUpdate.Plan;

/// <summary>The update milestones the plan reported, as "suc 1.0.1" and "fail 1.0.1".</summary>
public sealed class RecordedPatches : IPatchRecords
{
    public List<string> Reports { get; } = [];

    public void PatchSuc(string version, DateTime startTime, long totalSize) => Reports.Add("suc " + version);

    public void PatchFail(string version, DateTime startTime, long totalSize, long haveDownloadSize) => Reports.Add("fail " + version);
}
