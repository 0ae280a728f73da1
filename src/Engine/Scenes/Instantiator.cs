/*
 * Duplicates a live object tree in three steps. CopyTree builds an inactive twin and records each
 * object, transform and component with its copy in one map; saved fields are then copied through
 * Remap, which swaps references by that map; RestoreActive last gives each copy its original's own
 * flag. Fields need the finished map, and activation needs the finished fields, so the order must
 * stay.
 */
using System.Collections;
using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.Scenes;

/// <summary>
/// Copies a live object tree: the same names, flags, placement and components, with every saved
/// field copied and references into the copied tree pointed at the copies.
/// </summary>
public static class Instantiator
{
    /// <summary>A copy of <paramref name="original"/> and its children, under <paramref name="parent"/> (or at the root).</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null, bool worldPositionStays = false)
    {
        original.ThrowIfDestroyed();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        if (parent is not null) copy.SetParent(parent, worldPositionStays);

        foreach (var (from, to) in map.ToArray())
        {
            // Scene objects have no saved fields to copy here, and CopyTree has already placed the
            // transforms.
            if (from is not Component source || to is not Component target || source is Transform) continue;
            foreach (var member in SerializedMember.Of(source.GetType())) member.SetValue(target, Remap(member.GetValue(source), map));
            if (source is Behaviour b) ((Behaviour)target).Enabled = b.Enabled;
        }

        RestoreActive(original, copy);
        return copy;
    }

    /// <summary>A copy of the object a component is on; returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, SceneObject? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent);
        // The position in the original's list picks the copy, which relies on CopyTree adding
        // components in source order.
        var index = original.SceneObject.Components.ToList().IndexOf(original);
        return (T)copy.Components[index];
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, source.Transform is UIRect);
        // Must come before any AddComponent, so that no component wakes while its fields are still
        // unset.
        copy.SetActive(false);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        if (source.Transform is UIRect from && copy.Transform is UIRect to)
        {
            to.AnchorMin = from.AnchorMin;
            to.AnchorMax = from.AnchorMax;
            to.Pivot = from.Pivot;
            to.SizeDelta = from.SizeDelta;
            to.AnchoredPosition = from.AnchoredPosition;
        }

        copy.Transform.CopyFrom(source.Transform);
        foreach (var component in source.Components)
        {
            if (component is Transform) continue;
            map[component] = copy.AddComponent(component.GetType());
        }

        foreach (var child in source.Children)
        {
            var childCopy = CopyTree(child, map);
            childCopy.SetParent(copy, worldPositionStays: false);
        }

        return copy;
    }

    private static void RestoreActive(SceneObject source, SceneObject copy)
    {
        // Children are paired by index, as CopyTree attaches them in source order. They take their
        // flags while the copy above them is still inactive, so the tree wakes only when its root
        // is set.
        for (var i = 0; i < source.ChildCount; i++) RestoreActive(source.GetChild(i), copy.GetChild(i));
        copy.SetActive(source.ActiveSelf);
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                // A reference to a child inside the tree becomes that child's copy; one to an
                // object outside it has no map entry and stays as it is.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array when array.GetType().GetElementType() is { } elementType && NeedsCopy(elementType):
                var arrayCopy = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++) arrayCopy.SetValue(Remap(array.GetValue(i), map), i);
                return arrayCopy;
            case Array array:
                return array.Clone();
            // Items are remapped recursively, so a list nested in a list is copied too. Other
            // collection types fall to the default and pass on the same instance.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) listCopy.Add(Remap(item, map));
                return listCopy;
            default:
                return value;
        }
    }

    /// <summary>
    /// An object[] counts because its items may be scene objects or components at run time; an
    /// int[] does not and is simply cloned.
    /// </summary>
    private static bool NeedsCopy(Type elementType) => typeof(SceneObject).IsAssignableFrom(elementType) || typeof(Component).IsAssignableFrom(elementType) || elementType == typeof(object);
}
