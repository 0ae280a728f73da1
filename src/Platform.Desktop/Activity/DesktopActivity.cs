using LuaFramework;

namespace Tarnvale.Platform.Desktop.Activity;

/// <summary>
/// The desktop stand-in for the player's Android activity: the methods the shell calls by name,
/// each answered by a handler that behaves as the device's would. Handlers are registered by
/// feature (content files, dialogs, device services); a method nobody registered fails the call
/// as the Java bridge fails an unknown method.
/// </summary>
public sealed class DesktopActivity : IJavaBridge
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?[], object?>> staticMethods = new(StringComparer.Ordinal);

    /// <summary>Stands for the activity object the device passes as the first argument.</summary>
    public object CurrentActivity { get; } = new ActivityHandle();

    /// <summary>Registers (or replaces) the handler of an activity method.</summary>
    public DesktopActivity Register(string method, Func<object?[], object?> handler)
    {
        methods[method] = handler;
        return this;
    }

    /// <summary>Registers (or replaces) the handler of a static method of a Java class.</summary>
    public DesktopActivity RegisterStatic(string className, string method, Func<object?[], object?> handler)
    {
        staticMethods[className + "." + method] = handler;
        return this;
    }

    public bool Has(string method) => methods.ContainsKey(method);

    public void Call(string method, params object?[] args) => Invoke(methods, method, args);

    public T Call<T>(string method, params object?[] args) => Convert<T>(method, Invoke(methods, method, args));

    public T CallStatic<T>(string className, string method, params object?[] args) =>
        Convert<T>(className + "." + method, Invoke(staticMethods, className + "." + method, args));

    private static object? Invoke(Dictionary<string, Func<object?[], object?>> table, string method, object?[] args)
    {
        if (!table.TryGetValue(method, out var handler)) throw new JavaBridgeException($"the desktop activity has no method '{method}'");
        try
        {
            return handler(args);
        }
        catch (JavaBridgeException)
        {
            throw;
        }
        catch (Exception exception)
        {
            throw new JavaBridgeException($"activity method '{method}' failed: {exception.Message}", exception);
        }
    }

    private static T Convert<T>(string method, object? result)
    {
        if (result is T typed) return typed;
        if (result is null && default(T) is null) return default!;
        throw new JavaBridgeException($"activity method '{method}' answered {(result is null ? "nothing" : result.GetType().Name)}, not {typeof(T).Name}");
    }

    /// <summary>Reads a string argument, naming the method and position when it is missing.</summary>
    public static string Text(object?[] args, int index, string method) =>
        index < args.Length && args[index] is string s ? s : throw new JavaBridgeException($"'{method}' needs a string as argument {index + 1}");

    private sealed class ActivityHandle
    {
        public override string ToString() => "DesktopActivity";
    }
}
