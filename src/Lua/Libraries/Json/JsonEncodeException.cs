namespace Tarnvale.Lua.Libraries.Json;

/// <summary>A value that cannot be written as JSON; the message says which and why.</summary>
public sealed class JsonEncodeException(string message) : Exception(message);
