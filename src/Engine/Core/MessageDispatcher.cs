/*
 * Turns a method name into reflection calls on the behaviours of one scene object. Deliver walks
 * the object's components and asks Find for a matching method on each behaviour's type. Find
 * caches its answer per type and name, so reflection searches a pair again only if it is not yet
 * cached.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Core;

/// <summary>
/// Delivers a named message to the behaviours of a scene object by method name, the way native
/// platform code answers the game: <c>SendMessage("GameManager", "permissionDialogCallBack", "1")</c>.
/// </summary>
internal static class MessageDispatcher
{
    /// <summary>
    /// A null value records that the type has no matching method, so misses are cached as well.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    /// <summary>Calls the method on every behaviour of the object that has it; false when none has.</summary>
    public static bool Deliver(SceneObject target, string methodName, object? value)
    {
        var delivered = false;
        // Iterates over a copy because an invoked method may add or remove components.
        foreach (var component in target.Components.ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed) continue;
            var method = Find(behaviour.GetType(), methodName);
            if (method is null) continue;
            // Set before the call, so a method that throws still counts as delivered.
            delivered = true;
            try
            {
                var parameters = method.GetParameters();
                method.Invoke(behaviour, parameters.Length == 0 ? null : [value]);
            }
            catch (TargetInvocationException exception) when (exception.InnerException is not null)
            {
                // Invoke wraps what the method threw; the inner exception is logged and the next
                // behaviour still gets its message.
                Log.Exception(exception.InnerException, $"{behaviour.GetType().Name}.{methodName} on '{target.Name}'");
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"{behaviour.GetType().Name}.{methodName} on '{target.Name}'");
            }
        }

        return delivered;
    }

    private static MethodInfo? Find(Type type, string name) => methods.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the derived type up and stops before Behaviour. Searching level by level with
        // DeclaredOnly also finds private methods of base classes, which a plain GetMethods on the
        // derived type omits.
        for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (method.Name != key.Item2) continue;
                var parameters = method.GetParameters();
                if (parameters.Length == 0 || (parameters.Length == 1 && (parameters[0].ParameterType == typeof(string) || parameters[0].ParameterType == typeof(object))))
                    return method;
            }
        }

        return null;
    });
}
