namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>A pattern that cannot be built: a loop that may match nothing, left recursion, an unknown rule.</summary>
internal sealed class PegPatternException(string message) : Exception(message);
