namespace Tarnvale.Content.Build;

/// <summary>What a build did: its problems, and which outputs it wrote, kept and removed.</summary>
public sealed class BuildResult
{
    public List<BuildProblem> Problems { get; } = new();

    /// <summary>Outputs written by this build, relative to the output folder.</summary>
    public List<string> Written { get; } = new();

    /// <summary>Outputs whose inputs had not changed, left as they were.</summary>
    public List<string> UpToDate { get; } = new();

    /// <summary>Outputs of an earlier build that this content no longer produces, deleted.</summary>
    public List<string> Removed { get; } = new();

    public IEnumerable<BuildProblem> Errors => Problems.Where(p => !p.IsWarning);

    public IEnumerable<BuildProblem> Warnings => Problems.Where(p => p.IsWarning);

    /// <summary>True when no error was found; a failed build writes nothing.</summary>
    public bool Succeeded => !Errors.Any();
}
