namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>A pattern that cannot be built: a loop that may match nothing, left recursion, an unknown rule.</summary>
internal sealed class PegPatternException(string message) : Exception(message)
{
    /// <summary>
    /// Refuses to walk a pattern deeper than the thread's stack allows: the walks over a pattern
    /// recurse, and running out of stack would end the process instead of raising an error.
    /// </summary>
    public static void CheckDepth()
    {
        if (!System.Runtime.CompilerServices.RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new PegPatternException("pattern nested too deeply (build long sequences and choices as balanced trees)");
    }
}
