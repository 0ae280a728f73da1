/*
 * Caches, per behaviour type, which frame callbacks it overrides, so BehaviourSchedule can leave a
 * behaviour out of phase lists that would only call an empty method.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarnvale.Engine.Core;

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal readonly record struct CallbackOverrides(bool Update, bool LateUpdate, bool FixedUpdate)
{
    private static readonly ConcurrentDictionary<Type, CallbackOverrides> cache = new();

    public static CallbackOverrides Of(Type type) => cache.GetOrAdd(type, static t => new CallbackOverrides(
        Overrides(t, nameof(Behaviour.Update)),
        Overrides(t, nameof(Behaviour.LateUpdate)),
        Overrides(t, nameof(Behaviour.FixedUpdate))));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must lead back to Behaviour, so a method that merely hides Update
        // with new does not count, while an override inherited from an intermediate class does.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
