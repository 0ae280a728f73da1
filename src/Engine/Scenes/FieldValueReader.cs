/*
 * Converts JSON into .NET values chosen by the target type, recursing through arrays, lists and
 * nested data objects. Fill finds each named member of a target, has Read convert its value and
 * then sets it; for a plain object Read goes through ReadData, which creates an instance and calls
 * Fill again. References are looked up in the id table given to the constructor, so a target must
 * be in it before a field naming it is read. The location string grows with each step, as in
 * "file.items[2].size", so an error tells where it arose.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Scenes;

/// <summary>Turns a document's JSON field value into a value of the field's type.</summary>
internal sealed class FieldValueReader(IReadOnlyDictionary<int, object> references, IAssetResolver? assets)
{
    /// <summary>
    /// The order of the tests matters: null and the "ref" and "asset" forms are handled before any
    /// type is considered, and the plain-object fallback comes last because it would accept types
    /// that need their own form.
    /// </summary>
    public object? Read(JsonElement e, Type type, string location)
    {
        // Runs before the nullable type is unwrapped, so null gives 0 for an int but stays null
        // for an int? or a class.
        if (e.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) type = nullable;

        // An object with a member named "ref" or "asset" is taken as a link whatever the field's
        // type, so a data type cannot use those two names for members of its own.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var reference)) return ReadReference(reference, type, location);
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var asset)) return ReadAsset(asset, type, location);

        // Other JSON kinds are kept as their raw text, so the number 12 fills a string field with
        // "12".
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (type == typeof(bool)) return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => Fail<bool>(location, "true or false", e) };
        // The kind is tested first because TryGetInt32 throws on anything but a number; it returns
        // false for 2.5 or 3000000000, which then end in the same error.
        if (type == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : Fail<int>(location, "an integer", e);
        if (type == typeof(long)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : Fail<long>(location, "an integer", e);
        if (type == typeof(float)) return e.ValueKind == JsonValueKind.Number ? e.GetSingle() : Fail<float>(location, "a number", e);
        if (type == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : Fail<double>(location, "a number", e);
        if (type == typeof(byte)) return e.ValueKind == JsonValueKind.Number && e.TryGetByte(out var b) ? b : Fail<byte>(location, "an integer 0..255", e);
        if (type.IsEnum) return ReadEnum(e, type, location);
        // Floats returns exactly the requested count or throws, and a var pattern matches any
        // value, so it only names the array here and the default branch is not reached.
        if (type == typeof(Vector2)) return Floats(e, 2, location) is var v2 ? new Vector2(v2[0], v2[1]) : default;
        if (type == typeof(Vector3)) return Floats(e, 3, location) is var v3 ? new Vector3(v3[0], v3[1], v3[2]) : default;
        if (type == typeof(Vector4)) return Floats(e, 4, location) is var v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : default;
        if (type == typeof(Quaternion)) return ReadRotation(e, location);
        if (type == typeof(Rect)) return Floats(e, 4, location) is var r ? new Rect(r[0], r[1], r[2], r[3]) : default;
        if (type == typeof(Color)) return ReadColor(e, location);
        if (type == typeof(Animation.AnimationCurve)) return Animation.CurveJson.ReadCurve(e, location);
        if (type == typeof(Animation.Gradient)) return Animation.CurveJson.ReadGradient(e, location);
        if (type == typeof(Effects.MinMaxCurve)) return Effects.MinMaxCurve.Read(e, location);
        if (type == typeof(Effects.MinMaxGradient)) return Effects.MinMaxGradient.Read(e, location);
        if (type.IsArray) return ReadArray(e, type.GetElementType()!, location);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, type, location);
        // Stops scene objects and components written inline, which would otherwise reach ReadData
        // and be created as plain data outside any scene.
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
            throw new SceneFormatException($"{location}: a reference must be written {{ \"ref\": id }}.");
        if (e.ValueKind == JsonValueKind.Object) return ReadData(e, type, location);
        throw new SceneFormatException($"{location}: cannot read a value of type {type.Name} from {e.ValueKind}.");
    }

    /// <summary>
    /// Fits the target to the field in steps: the target itself, a component on a target object,
    /// the object owning a target component, and last another component on that same object. With
    /// id 7 naming an object, a field of a component type thus receives that object's component, or
    /// an error if it has none.
    /// </summary>
    private object? ReadReference(JsonElement reference, Type type, string location)
    {
        if (reference.ValueKind != JsonValueKind.Number || !reference.TryGetInt32(out var id)) throw new SceneFormatException($"{location}: \"ref\" must be the integer id of an object or component of this document.");
        if (!references.TryGetValue(id, out var target)) throw new SceneFormatException($"{location}: no object or component has id {id} in this document.");
        if (type.IsInstanceOfType(target)) return target;
        if (target is SceneObject o && typeof(Component).IsAssignableFrom(type))
            return o.GetComponent(type) ?? throw new SceneFormatException($"{location}: object '{o.Name}' (id {id}) has no {type.Name}.");
        if (target is Component c && type == typeof(SceneObject)) return c.SceneObject;
        if (target is Component c2 && typeof(Component).IsAssignableFrom(type))
            return c2.SceneObject.GetComponent(type) ?? throw new SceneFormatException($"{location}: id {id} is a {target.GetType().Name}, not a {type.Name}.");
        throw new SceneFormatException($"{location}: id {id} is a {target.GetType().Name}, which does not fit a field of type {type.Name}.");
    }

    private object? ReadAsset(JsonElement asset, Type type, string location)
    {
        var path = asset.GetString() ?? "";
        if (assets is null) throw new SceneFormatException($"{location}: asset '{path}' cannot be resolved here (no asset source is set up).");
        // The resolver receives the field's type along with the path, and a null result is
        // reported as not found.
        return assets.Resolve(path, type) ?? throw new SceneFormatException($"{location}: asset '{path}' was not found as a {type.Name}.");
    }

    private static object ReadEnum(JsonElement e, Type type, string location)
    {
        // A whole number becomes the enum value directly, whether or not a name is defined for it;
        // names must match in case.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var value)) return value!;
        throw new SceneFormatException($"{location}: '{e}' is not a {type.Name}; use one of {string.Join(", ", Enum.GetNames(type))}.");
    }

    private static float[] Floats(JsonElement e, int count, string location)
    {
        // The array test must come first, since GetArrayLength throws on any other kind.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new SceneFormatException($"{location}: expected an array of {count} numbers, got {e.GetRawText()}.");
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>
    /// Four numbers are a quaternion in x, y, z, w order, scaled to unit length; anything else must
    /// be three Euler angles, so a wrong count is reported as three numbers expected.
    /// </summary>
    internal static Quaternion ReadRotation(JsonElement e, string location)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            var q = Floats(e, 4, location);
            return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
        }

        var euler = Floats(e, 3, location);
        return MathUtil.Euler(euler[0], euler[1], euler[2]);
    }

    private static Color ReadColor(JsonElement e, string location)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHtml(e.GetString()!, out var parsed) ? parsed : throw new SceneFormatException($"{location}: '{e.GetString()}' is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a].");
        }

        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            var c3 = Floats(e, 3, location);
            return new Color(c3[0], c3[1], c3[2]);
        }

        // Every shape other than a string or three numbers ends here, so its error asks for four
        // numbers.
        var c = Floats(e, 4, location);
        return new Color(c[0], c[1], c[2], c[3]);
    }

    private Array ReadArray(JsonElement e, Type elementType, string location)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new SceneFormatException($"{location}: expected an array.");
        var array = Array.CreateInstance(elementType, e.GetArrayLength());
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Null items follow the same rule as null fields: 0 in an int array, null in a string
            // array.
            array.SetValue(Read(item, elementType, $"{location}[{i}]"), i);
            i++;
        }

        return array;
    }

    private IList ReadList(JsonElement e, Type listType, string location)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new SceneFormatException($"{location}: expected an array.");
        var elementType = listType.GetGenericArguments()[0];
        // The element type is known only at run time, so the list is filled through the
        // non-generic IList.
        var list = (IList)Activator.CreateInstance(listType)!;
        var i = 0;
        foreach (var item in e.EnumerateArray()) list.Add(Read(item, elementType, $"{location}[{i++}]"));
        return list;
    }

    private object ReadData(JsonElement e, Type type, string location)
    {
        // Members the JSON leaves out keep the values the parameterless constructor gave them.
        var value = Activator.CreateInstance(type) ?? throw new SceneFormatException($"{location}: cannot create a {type.Name}.");
        // Names must be distinct within one object, as ToDictionary throws on a duplicate.
        Fill(value, e.EnumerateObject().ToDictionary(p => p.Name, p => p.Value), location);
        return value;
    }

    /// <summary>Sets the named saved members of a target; an unknown name is an error naming the known ones.</summary>
    public void Fill(object target, IReadOnlyDictionary<string, JsonElement> fields, string location)
    {
        foreach (var (name, element) in fields)
        {
            // Members are set one at a time, so an error here leaves those handled earlier already
            // changed on the target.
            var member = SerializedMember.Find(target.GetType(), name)
                ?? throw new SceneFormatException($"{location}: {target.GetType().Name} has no saved field '{name}' (known: {string.Join(", ", SerializedMember.Of(target.GetType()).Select(m => m.Name))}).");
            object? value;
            try
            {
                value = Read(element, member.Type, $"{location}.{name}");
            }
            catch (FormatException exception)
            {
                // Adds the field's location to the format error and keeps the first exception as
                // the inner one.
                throw new SceneFormatException($"{location}.{name}: {exception.Message}", exception);
            }

            try
            {
                member.SetValue(target, value);
            }
            catch (System.Reflection.TargetInvocationException exception) when (exception.InnerException is not null)
            {
                // Reflection wraps whatever a setter throws, so the inner exception is unpacked to
                // report the setter's own message.
                throw new SceneFormatException($"{location}.{name}: setting it failed: {exception.InnerException.Message}", exception.InnerException);
            }
        }
    }

    /// <summary>
    /// Always throws; the type parameter only lets the call stand as a branch of a conditional
    /// expression in Read.
    /// </summary>
    private static T Fail<T>(string location, string expected, JsonElement e) =>
        throw new SceneFormatException(string.Create(CultureInfo.InvariantCulture, $"{location}: expected {expected}, got {e.GetRawText()}."));
}
