/*
 * Turns the text a clip uses to name a value into something that can be read and written.
 * IsKnownForm judges the spelling alone; Bind works against a real object, finding the owning
 * component, then reaching either a material parameter or a public property by reflection. Bind
 * returns a BoundProperty plus the index of one channel in it, so several curves can drive parts
 * of the same value. The class keeps no state: the caller owns the dictionary of bound properties
 * and passes the same one for bindings that should share. Failures come back as false or null with
 * a sentence in the problem text.
 */
using System.Numerics;
using System.Reflection;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;

namespace Tarnvale.Engine.Animation;

/// <summary>
/// Resolves a clip's property names against an object. A property is "active" (the object's active
/// flag), "material.&lt;_Param&gt;[.x|y|z|w|r|g|b|a]" (a parameter of the renderer's or UI graphic's
/// private material), or a public property of the component, by name without regard to case, of type
/// float, int, bool, 2/3/4-vector or colour, with ".x" … or ".r" … picking one channel:
/// "localPosition.x", "localEulerAngles.z", "localScale.y", "anchoredPosition.y", "sizeDelta.x",
/// "color.a", "alpha", "intensity", "enabled".
/// </summary>
internal static class AnimatedProperty
{
    /// <summary>
    /// Static properties are not found, and "LocalPosition" finds the same property as
    /// "localPosition".
    /// </summary>
    private const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;

    /// <summary>Checks the spelling of a property without an object, for documents at load and build time.</summary>
    public static bool IsKnownForm(string component, string property, out string problem)
    {
        problem = "";
        if (property == "active")
        {
            if (component.Length == 0) return true;
            problem = "\"active\" animates the object itself; leave \"component\" out.";
            return false;
        }

        var parts = property.Split('.');
        if (parts[0] == "material")
        {
            // "material._Tint" and "material._Tint.a" pass; "material.Tint" fails for lack of the
            // underscore. Whether a shader has the parameter, or the channel exists on it, is not
            // checked here.
            if (parts.Length is 2 or 3 && parts[1].StartsWith('_') && (parts.Length == 2 || ChannelOf(parts[2]) >= 0)) return true;
            problem = $"'{property}' is not a material parameter; write \"material._Name\" or \"material._Name.x\" (x, y, z, w or r, g, b, a).";
            return false;
        }

        // An empty channel, as in "alpha.", passes the character test because All is true on an
        // empty string, but ChannelOf gives -1 for it and the name is rejected.
        if (parts.Length is 1 or 2 && parts[0].Length > 0 && parts.All(p => p.All(ch => char.IsLetterOrDigit(ch) || ch == '_')) && (parts.Length == 1 || ChannelOf(parts[1]) >= 0))
            return true;
        problem = $"'{property}' is not a property name; write a name such as \"localPosition.x\", \"color.a\" or \"alpha\", with at most one channel (x, y, z, w or r, g, b, a).";
        return false;
    }

    /// <summary>
    /// Finds the property on <paramref name="target"/>, or says why not. Properties of one object and
    /// name are shared through <paramref name="known"/> so their channels flush together.
    /// </summary>
    public static (BoundProperty Property, int Channel)? Bind(SceneObject target, string component, string property, Dictionary<(SceneObject, string, string), BoundProperty> known, out string problem)
    {
        problem = "";
        if (property == "active")
        {
            if (!known.TryGetValue((target, "", "active"), out var active)) known[(target, "", "active")] = active = new ActiveProperty(target);
            return (active, 0);
        }

        // The property should have a spelling IsKnownForm accepts, because a material name is read
        // from parts[1] without a length check.
        var parts = property.Split('.');
        var owner = FindComponent(target, component);
        if (owner is null)
        {
            problem = $"'{target.Path}' has no {(component.Length == 0 ? "transform" : component)}";
            return null;
        }

        var name = parts[0] == "material" ? parts[0] + "." + parts[1] : parts[0];
        var channelName = parts[^1];
        // -1 means no channel was written. "material._Tint.a" has three parts and gives 3,
        // "localPosition.y" has two and gives 1, while "material._Tint" and "alpha" give -1.
        var channel = parts.Length == (parts[0] == "material" ? 3 : 2) ? ChannelOf(channelName) : -1;
        // Keyed by the type of the component found, not the name asked for, so a base class name
        // and the concrete name that reach one component share an entry. Lower case matches the
        // lookup in BindMember, which ignores case.
        var key = (target, owner.GetType().FullName ?? "", name.ToLowerInvariant());
        if (!known.TryGetValue(key, out var bound))
        {
            var made = parts[0] == "material" ? BindMaterial(owner, parts[1], out problem) : BindMember(owner, parts[0], out problem);
            if (made is null) return null;
            known[key] = bound = made;
        }

        // Vector4 and colour properties take the default of 4.
        var channels = bound switch { ScalarProperty or ActiveProperty => 1, Vector2Property => 2, Vector3Property => 3, MaterialProperty m => m.ChannelCount, _ => 4 };
        // Only a single-channel value may omit the channel: "alpha" ends up as channel 0, but
        // "color" is refused because one curve cannot say which of four it drives.
        if (channel < 0 && channels > 1)
        {
            problem = $"'{property}' has {channels} channels; name one (\"{name}.x\" …)";
            return null;
        }

        if (channel >= channels)
        {
            problem = $"'{property}': '{name}' has only {channels} channel{(channels == 1 ? "" : "s")}";
            return null;
        }

        return (bound, Math.Max(channel, 0));
    }

    private static int ChannelOf(string name) => name switch
    {
        "x" or "r" => 0,
        "y" or "g" => 1,
        "z" or "b" => 2,
        "w" or "a" => 3,
        _ => -1,
    };

    private static Component? FindComponent(SceneObject target, string component)
    {
        // The transform is reached directly, whichever of these names is used.
        if (component.Length == 0 || component is "Transform" or "UIRect") return target.Transform;
        foreach (var c in target.Components)
        {
            // Walking up the base types lets a clip name a base class. The first component in the
            // object's order that matches at any level wins, even if a later one matches the name
            // exactly. Unlike property names, these are case-sensitive.
            for (var type = c.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                if (type.Name == component || type.FullName == component) return c;
            }
        }

        return null;
    }

    private static BoundProperty? BindMaterial(Component owner, string parameter, out string problem)
    {
        problem = "";
        Material material;
        switch (owner)
        {
            case Renderer renderer:
                material = renderer.Material;
                break;
            case UIGraphic graphic:
                // The graphic's own copy, so animating it leaves every other graphic of that material alone.
                material = new Material(graphic.Material);
                graphic.CustomMaterial = material;
                break;
            default:
                problem = $"{owner.GetType().Name} has no material; animate \"material.…\" on a renderer or a UI graphic";
                return null;
        }

        // A parameter the shader does not declare is treated as a float rather than refused.
        var kind = material.Shader.Properties.TryGetValue(parameter, out var p) ? p.Kind : ShaderValueKind.Float;
        if (kind == ShaderValueKind.Texture)
        {
            problem = $"'{parameter}' of shader '{material.Shader.Name}' is a texture, which curves cannot animate";
            return null;
        }

        return new MaterialProperty(owner, material, parameter, kind == ShaderValueKind.Float);
    }

    private static BoundProperty? BindMember(Component owner, string member, out string problem)
    {
        problem = "";
        var info = owner.GetType().GetProperty(member, Public);
        // The lookup also returns properties whose setter is not public, so the setter is checked
        // separately.
        if (info is null || info.GetMethod is null || info.SetMethod is null || !info.SetMethod.IsPublic)
        {
            problem = $"{owner.GetType().Name} has no public settable property '{member}'";
            return null;
        }

        var type = info.PropertyType;
        if (type == typeof(float)) return new ScalarProperty(owner, Getter<float>(owner, info), Setter<float>(owner, info));
        if (type == typeof(int))
        {
            var get = Getter<int>(owner, info);
            var set = Setter<int>(owner, info);
            // Curves yield floats, so the value is rounded to the nearest int; halves go to the
            // even neighbour, 2.5 to 2 and 3.5 to 4.
            return new ScalarProperty(owner, () => get(), v => set((int)MathF.Round(v)));
        }

        if (type == typeof(bool))
        {
            var get = Getter<bool>(owner, info);
            var set = Setter<bool>(owner, info);
            // Reads as 0 or 1 and turns true only above one half: 0.5 is still false.
            return new ScalarProperty(owner, () => get() ? 1f : 0f, v => set(v > 0.5f));
        }

        if (type == typeof(Vector2)) return new Vector2Property(owner, Getter<Vector2>(owner, info), Setter<Vector2>(owner, info));
        if (type == typeof(Vector3)) return new Vector3Property(owner, Getter<Vector3>(owner, info), Setter<Vector3>(owner, info));
        if (type == typeof(Vector4)) return new Vector4Property(owner, Getter<Vector4>(owner, info), Setter<Vector4>(owner, info));
        if (type == typeof(Color)) return new ColorProperty(owner, Getter<Color>(owner, info), Setter<Color>(owner, info));
        problem = $"{owner.GetType().Name}.{info.Name} is a {type.Name}; curves animate floats, ints, bools, vectors and colours";
        return null;
    }

    /// <summary>
    /// A delegate bound to the owner avoids the boxing and argument array of a reflection call on
    /// each read. T must be exactly the property's type or CreateDelegate throws, which is why
    /// BindMember tests the type first.
    /// </summary>
    private static Func<T> Getter<T>(Component owner, PropertyInfo info) => (Func<T>)Delegate.CreateDelegate(typeof(Func<T>), owner, info.GetMethod!);

    private static Action<T> Setter<T>(Component owner, PropertyInfo info) => (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), owner, info.SetMethod!);
}
