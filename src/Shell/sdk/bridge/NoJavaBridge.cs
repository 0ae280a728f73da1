namespace LuaFramework;

/// <summary>The bridge of a host without a platform layer: every call fails with an error naming the method.</summary>
internal sealed class NoJavaBridge : IJavaBridge
{
    public static NoJavaBridge Instance { get; } = new();

    private NoJavaBridge()
    {
    }

    public object CurrentActivity => throw Missing("currentActivity");

    public void Call(string method, params object?[] args) => throw Missing(method);

    public T Call<T>(string method, params object?[] args) => throw Missing(method);

    public T CallStatic<T>(string className, string method, params object?[] args) => throw Missing(className + "." + method);

    private static JavaBridgeException Missing(string method) =>
        new($"no platform activity is installed, so '{method}' cannot be called (the platform layer sets JavaBridge.Current at start-up)");
}
