namespace LuaFramework;

/// <summary>An activity method that does not exist or failed, as the Java bridge reports it to the caller.</summary>
public sealed class JavaBridgeException(string message, Exception? inner = null) : Exception(message, inner);
