namespace Tarnvale.App;

/// <summary>
/// A mistake of the person starting the app (an option, a profile, a path, a missing display): the
/// message says what is wrong and how to fix it, and the app exits with <see cref="ExitCode"/> without a stack trace.
/// </summary>
public sealed class UsageException : Exception
{
    public const int ExitCode = 2;

    public UsageException(string message)
        : base(message)
    {
    }
}
