namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>A match that cannot go on: the backtrack stack is full, or a capture's function failed or returned what it may not.</summary>
internal sealed class PegMatchException(string message) : Exception(message);
