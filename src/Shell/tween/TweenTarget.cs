using Tarnvale.Engine.Core;

/// <summary>The kind tests of the shortcuts, and setters that stop a tween whose object was destroyed under it.</summary>
internal static class TweenTarget
{
    /// <summary><paramref name="obj"/> as a <typeparamref name="T"/>; null when it is missing, destroyed or of another kind.</summary>
    public static T? As<T>(object? obj)
        where T : class =>
        obj is T typed && !(typed is Component { IsDestroyed: true }) ? typed : null;

    /// <summary>
    /// <paramref name="set"/>, failing once <paramref name="owner"/> is destroyed: the engine then kills
    /// the tween quietly instead of animating a dead object.
    /// </summary>
    public static Action<T> Live<T>(Component owner, Action<T> set) => value =>
    {
        if (owner.IsDestroyed) throw new ObjectDestroyedException(owner.GetType().Name);
        set(value);
    };
}
