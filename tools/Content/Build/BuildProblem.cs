namespace Tarnvale.Content.Build;

/// <summary>Something wrong with the content: the file (relative to the content folder) and what to fix.</summary>
/// <param name="File">The file, '/'-separated and relative to the content folder ("" for the whole build).</param>
/// <param name="Message">What is wrong and what to do about it.</param>
/// <param name="IsWarning">True when the build can still go on.</param>
public sealed record BuildProblem(string File, string Message, bool IsWarning = false)
{
    public override string ToString() => File.Length == 0 ? Message : $"{File}: {Message}";
}
