namespace LuaFramework;

/// <summary>A request the agent cannot carry out; its message goes back to the client.</summary>
public sealed class AutomationException(string message) : Exception(message);
