namespace LuaFramework;

/// <summary>
/// The player's current Android activity and the app package's Java classes, reached by method
/// name. A method answers at once with its result, or later through a message to a named scene
/// object (<see cref="ActivityMessages"/>), delivered on the main thread.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The current activity of the player: the first argument of most activity methods.</summary>
    object CurrentActivity { get; }

    /// <summary>Calls a method of the current activity that returns nothing.</summary>
    /// <exception cref="JavaBridgeException">The activity has no such method, or the method failed.</exception>
    void Call(string method, params object?[] args);

    /// <summary>Calls a method of the current activity and returns its result.</summary>
    /// <exception cref="JavaBridgeException">The activity has no such method, the method failed, or its result is not a <typeparamref name="T"/>.</exception>
    T Call<T>(string method, params object?[] args);

    /// <summary>Calls a static method of a Java class of the app package.</summary>
    T CallStatic<T>(string className, string method, params object?[] args);
}
