namespace LuaFramework;

/// <summary>
/// The bridge to the platform's activity, as the shell names it: the running host's
/// <see cref="ShellServices.JavaBridge"/>. The platform layer installs its own at start-up; until then
/// every call fails with an error naming the method.
/// </summary>
public static class JavaBridge
{
    /// <exception cref="InvalidOperationException">Set while no engine host runs.</exception>
    public static IJavaBridge Current
    {
        get => ShellServices.Current.JavaBridge;
        set => ShellServices.Installable.JavaBridge = value;
    }
}
