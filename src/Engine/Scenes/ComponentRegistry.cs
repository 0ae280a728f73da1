/*
 * Maps the names written in documents to component types through two indexes, by full name and by
 * short name, which are filled together. The constructor scans the assembly that declares
 * Component; types from elsewhere must be registered before their names can resolve. A lookup
 * tries the full name first, then the short one. Registration and lookup share one lock, held on
 * the full-name index, which guards all three collections.
 */
using System.Reflection;
using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.Scenes;

/// <summary>
/// Component types by name, so documents can say <c>"type": "Main"</c>. A type is known by its
/// short name and its full name; a short name two registered types share must be written in full.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> scanned = new();

    public ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Registers every concrete component type of an assembly with a parameterless constructor.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        lock (byFullName)
        {
            // Marks the assembly before its types are read, so a repeated call returns at once.
            if (!scanned.Add(assembly)) return;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException exception)
            {
                // When some types fail to load, the exception still carries those that did, with
                // null for the others; the loaded ones are registered.
                types = exception.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var type in types)
            {
                // Unsuitable types are skipped silently here, while Register throws for an
                // abstract or non-component type and does not look at constructors.
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
                RegisterUnlocked(type);
            }
        }
    }

    public void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        lock (byFullName) RegisterUnlocked(type);
    }

    public void Register<T>() where T : Component, new() => Register(typeof(T));

    /// <summary>The type for a name, or an error text that says what to fix.</summary>
    public bool TryResolve(string name, out Type type, out string error)
    {
        lock (byFullName)
        {
            if (byFullName.TryGetValue(name, out type!))
            {
                error = "";
                return true;
            }

            if (byShortName.TryGetValue(name, out var candidates))
            {
                if (candidates.Count == 1)
                {
                    type = candidates[0];
                    error = "";
                    return true;
                }

                error = $"component type '{name}' is ambiguous: write one of {string.Join(", ", candidates.Select(c => c.FullName))}";
                return false;
            }

            // The case-insensitive match only feeds the hint and never resolves: "main" still
            // fails when "Main" is registered.
            var near = byShortName.Keys.Where(k => k.Equals(name, StringComparison.OrdinalIgnoreCase)).ToList();
            error = near.Count > 0
                ? $"unknown component type '{name}' (did you mean '{near[0]}'? names are case-sensitive)"
                : $"unknown component type '{name}': check the spelling, or register its assembly with the component registry";
            type = null!;
            return false;
        }
    }

    public Type Resolve(string name) => TryResolve(name, out var type, out var error) ? type : throw new SceneFormatException(error);

    /// <summary>
    /// The caller must hold the lock on byFullName.
    /// </summary>
    private void RegisterUnlocked(Type type)
    {
        // A later type with an equal full name replaces the earlier one here, but the short-name
        // list keeps both.
        byFullName[type.FullName ?? type.Name] = type;
        if (!byShortName.TryGetValue(type.Name, out var list)) byShortName[type.Name] = list = new List<Type>();
        if (!list.Contains(type)) list.Add(type);
    }
}
