namespace LuaFramework;

/// <summary>
/// The process's bridge to the platform's activity. The platform layer installs its own at
/// start-up; until then every call fails with an error naming the method.
/// </summary>
public static class JavaBridge
{
    private static IJavaBridge current = new NoJavaBridge();

    public static IJavaBridge Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class NoJavaBridge : IJavaBridge
    {
        public object CurrentActivity => throw Missing("currentActivity");

        public void Call(string method, params object?[] args) => throw Missing(method);

        public T Call<T>(string method, params object?[] args) => throw Missing(method);

        public T CallStatic<T>(string className, string method, params object?[] args) => throw Missing(className + "." + method);

        private static JavaBridgeException Missing(string method) =>
            new($"no platform activity is installed, so '{method}' cannot be called (the platform layer sets JavaBridge.Current at start-up)");
    }
}
