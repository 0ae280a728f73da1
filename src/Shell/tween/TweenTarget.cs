using Tarnvale.Engine.Core;

/// <summary>The kind tests of the shortcuts, and the check that stops a tween whose object was destroyed under it.</summary>
internal static class TweenTarget
{
    /// <summary><paramref name="obj"/> as a <typeparamref name="T"/>; null when it is missing, destroyed or of another kind.</summary>
    public static T? As<T>(object? obj)
        where T : class =>
        obj is T typed && !(typed is Component { IsDestroyed: true }) ? typed : null;

    /// <summary>
    /// <paramref name="owner"/> while it lives, for a tween's setter to write to; once it is destroyed this
    /// throws, and the engine kills the tween quietly instead of animating a dead object.
    /// </summary>
    public static T Alive<T>(T owner)
        where T : Component =>
        owner.IsDestroyed ? throw new ObjectDestroyedException(owner.GetType().Name) : owner;
}
