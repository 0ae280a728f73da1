namespace LuaFramework;

/// <summary>Receives progress of long format work (applying a delta, building a signature or delta).</summary>
public interface IProgressReporter
{
    /// <summary>Reports that <paramref name="operation"/> has reached <paramref name="currentPosition"/> of <paramref name="total"/> bytes.</summary>
    void ReportProgress(string operation, long currentPosition, long total);
}
