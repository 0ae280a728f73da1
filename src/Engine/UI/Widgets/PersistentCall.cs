using System.Globalization;
using System.Reflection;
using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.UI.Widgets;

/// <summary>
/// A listener written in a scene: a method of a component (or the object's components, when the target
/// is an object) called by name, with no argument, the event's value, or a fixed argument written as text.
/// </summary>
public sealed class PersistentCall
{
    private MethodInfo? method;
    private object? resolvedTarget;
    private bool resolved;

    /// <summary>The component whose method is called.</summary>
    public Component? Target;

    /// <summary>The method's name.</summary>
    public string Method = "";

    /// <summary>A fixed argument (converted to the method's parameter type); null passes the event's value, if any.</summary>
    public string? Argument;

    /// <summary>Calls the method; <paramref name="value"/> is the event's value for methods that take one.</summary>
    internal void Invoke(object? value, Type? valueType)
    {
        if (!resolved) Resolve(valueType);
        if (method is null || resolvedTarget is Component { IsDestroyed: true }) return;
        var parameters = method.GetParameters();
        object?[]? arguments = parameters.Length == 0 ? null : [Argument is not null ? Convert.ChangeType(Argument, parameters[0].ParameterType, CultureInfo.InvariantCulture) : value];
        method.Invoke(resolvedTarget, arguments);
    }

    private void Resolve(Type? valueType)
    {
        resolved = true;
        resolvedTarget = Target;
        if (Target is null)
        {
            Logging.Log.Warning(Logging.LogArea.UI, $"A scene listener for '{Method}' has no target component; it is skipped.");
            return;
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var candidates = Target.GetType().GetMethods(flags).Where(m => m.Name == Method).ToList();
        method = candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && Argument is null && valueType is not null && m.GetParameters()[0].ParameterType.IsAssignableFrom(valueType))
                 ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && Argument is not null)
                 ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (method is null)
            Logging.Log.Warning(Logging.LogArea.UI, $"A scene listener names {Target.GetType().Name}.{Method}, which has no public method of that name taking {(Argument is null ? valueType?.Name ?? "nothing" : "one argument")}; it is skipped.");
    }
}
