namespace LuaFramework;

/// <summary>An archive entry inflates past an <see cref="UnpackLimits"/> bound; the message names the entry and the limit.</summary>
public sealed class UnpackLimitException(string message) : IOException(message);
