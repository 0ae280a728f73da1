namespace Tarnvale.Content.Publish;

/// <summary>What one published step holds.</summary>
/// <param name="DeltaBytes">The size of all its deltas.</param>
/// <param name="ChangedBytes">The size of the changed files' new content the deltas stand for.</param>
public sealed record StepResult(string ArchiveName, IReadOnlyList<StepChange> Changes, long ArchiveBytes, long DeltaBytes, long ChangedBytes)
{
    public int Count(string action) => Changes.Count(c => c.Action == action);
}
