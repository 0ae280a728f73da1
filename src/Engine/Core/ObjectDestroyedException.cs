namespace Tarnvale.Engine.Core;

/// <summary>Thrown when code uses a scene object or component after it was destroyed.</summary>
public sealed class ObjectDestroyedException(string what)
    : InvalidOperationException($"The {what} has been destroyed but you are still trying to use it. Check IsDestroyed, or stop keeping a reference to it.");
