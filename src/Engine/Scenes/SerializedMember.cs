/*
 * Decides by reflection which fields and properties of a type count as saved state, and reads or
 * writes them on an object through one wrapper. Of builds a type's list and keeps it in a static
 * cache, and Find searches that same list by name. An instance wraps either a field or a property,
 * and GetValue and SetValue branch on which of the two is set.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.Scenes;

/// <summary>
/// A saved field or property of a component or data type: public instance fields that are not
/// read-only, and fields and properties marked <see cref="SerializeFieldAttribute"/>.
/// </summary>
public sealed class SerializedMember
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<SerializedMember>> cache = new();
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private SerializedMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    private SerializedMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? GetValue(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    /// <summary>The saved members of a type, base types first.</summary>
    public static IReadOnlyList<SerializedMember> Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        // The walk stops at the engine base types, so their own members are left out. Inserting at
        // the front puts bases first: for B : A : Behaviour the chain is A, B.
        for (var c = t; c is not null && c != typeof(object) && c != typeof(Component) && c != typeof(Behaviour); c = c.BaseType) chain.Insert(0, c);
        var members = new List<SerializedMember>();
        // DeclaredOnly keeps an inherited member from being listed again at each derived level;
        // private base fields are reached by visiting the base itself.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var c in chain)
        {
            foreach (var f in c.GetFields(flags))
            {
                // The compiler-generated test drops auto-property backing fields, even marked
                // ones.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) members.Add(new SerializedMember(f));
            }

            foreach (var p in c.GetProperties(flags))
            {
                if (p.IsDefined(typeof(SerializeFieldAttribute)) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) members.Add(new SerializedMember(p));
            }
        }

        return members;
    });

    /// <summary>The saved member of this name, or null.</summary>
    public static SerializedMember? Find(Type type, string name)
    {
        // Base members come first, so a base member wins over a derived one of the same name.
        foreach (var member in Of(type))
        {
            if (member.Name == name) return member;
        }

        return null;
    }
}
