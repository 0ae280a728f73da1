namespace Tarnvale.Content.Publish;

/// <summary>What a publish wrote.</summary>
public sealed record PublishResult(string GenerationFolder, IReadOnlyList<string> Versions, IReadOnlyList<StepResult> Steps);
