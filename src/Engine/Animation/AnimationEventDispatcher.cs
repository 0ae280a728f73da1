/*
 * Turns the function name stored in a clip event into reflection calls. Deliver walks the target's
 * components, asks Find for a method on each live, enabled behaviour, and invokes it with the
 * event value that the parameter's type selects. Find keeps its results, misses included, in a
 * static table keyed by type and name, so all animators share them and a repeated event skips the
 * reflection search. An exception thrown by a handler is logged and does not stop the remaining
 * behaviours.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Animation;

/// <summary>
/// Calls an animation event's method on the behaviours of the animated object: a method of that name
/// taking nothing, an int, a float, a string or the <see cref="AnimationEvent"/>.
/// </summary>
internal static class AnimationEventDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    /// <summary>Delivers the event; false when no enabled behaviour has the method.</summary>
    public static bool Deliver(SceneObject target, AnimationEvent animationEvent)
    {
        var delivered = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsDestroyed: false, Enabled: true } behaviour) continue;
            var method = Find(behaviour.GetType(), animationEvent.FunctionName);
            if (method is null) continue;
            // Set before the call, so a handler that throws still counts as a receiver.
            delivered = true;
            try
            {
                var parameters = method.GetParameters();
                // Find admits one parameter at most, so the last branch serves both AnimationEvent
                // and object.
                object?[]? arguments = parameters.Length == 0
                    ? null
                    : [parameters[0].ParameterType == typeof(int) ? animationEvent.IntParameter
                        : parameters[0].ParameterType == typeof(float) ? animationEvent.FloatParameter
                        : parameters[0].ParameterType == typeof(string) ? animationEvent.StringParameter
                        : animationEvent];
                method.Invoke(behaviour, arguments);
            }
            catch (TargetInvocationException exception) when (exception.InnerException is not null)
            {
                // Invoke wraps what the handler threw; logging the inner exception shows the real
                // failure.
                Log.Exception(exception.InnerException, $"animation event {behaviour.GetType().Name}.{animationEvent.FunctionName} on '{target.Name}'");
            }

            // A handler may have destroyed or changed the object's components.
            if (target.IsDestroyed) break;
        }

        return delivered;
    }

    private static MethodInfo? Find(Type type, string name) => methods.GetOrAdd((type, name), static key =>
    {
        // DeclaredOnly lists one class at a time, so a derived class's method wins over its
        // base's, and private methods of base classes are found too.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Stopping at Behaviour keeps methods declared only there or above out of reach of events.
        for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(flags))
            {
                if (method.Name != key.Item2 || method.IsGenericMethodDefinition) continue;
                var parameters = method.GetParameters();
                if (parameters.Length == 0) return method;
                if (parameters.Length == 1 && parameters[0].ParameterType is var p
                    && (p == typeof(int) || p == typeof(float) || p == typeof(string) || p == typeof(AnimationEvent) || p == typeof(object)))
                    return method;
            }
        }

        return null;
    });
}
