/*
 * Finds mistakes in a scene or template document by walking its parsed nodes and comparing them,
 * through reflection, with the registered component types. Validate parses the text and hands the
 * document to a Pass, which first indexes the ids and then checks each object's placement, layer
 * and component fields. CheckValue does the central work: it branches on the JSON value's shape
 * and the field's type, and recurses into arrays and, by way of CheckFields, nested objects.
 * Problems are added to the caller's list and checking goes on, so one run can report several.
 */
using System.Numerics;
using System.Text.Json;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Content.Build;

/// <summary>
/// Checks a scene or template document the way loading it would, without building it: every
/// component type is registered, every field exists and its value fits, every reference names an
/// object or component of the document that fits the field, and every asset exists. Each problem
/// names the place in the document and what to fix.
/// </summary>
public sealed class DocumentValidator(ComponentRegistry registry, LayerTable layers, Func<string, bool> assetExists)
{
    /// <summary>
    /// These are fields because Pass reads them through its owner, and primary constructor
    /// parameters cannot be reached through an instance.
    /// </summary>
    private readonly ComponentRegistry registry = registry;
    private readonly LayerTable layers = layers;
    private readonly Func<string, bool> assetExists = assetExists;
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];
    /// <summary>
    /// A UI object is checked against this list alone, so "position" on one is reported as an
    /// unknown key. A key added here must also get its type in CheckObject, which reads those it
    /// does not name as Vector2.
    /// </summary>
    private static readonly string[] UIKeys = ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "z", "rotation", "scale"];

    /// <summary>
    /// Parses and checks the document in <paramref name="json"/>; <paramref name="file"/> names it in
    /// problems. Returns the asset paths it refers to (empty when it could not be parsed).
    /// </summary>
    public IReadOnlyList<string> Validate(string json, string file, List<BuildProblem> problems)
    {
        SceneDocument document;
        try
        {
            document = SceneDocument.Parse(json, file);
        }
        catch (SceneFormatException exception)
        {
            // A document that does not parse gives this single problem, as there are no nodes to
            // check. Other kinds of exception pass through to the caller.
            problems.Add(new BuildProblem(file, StripSource(exception.Message, file)));
            return [];
        }

        return new Pass(this, document, file, problems).Run();
    }

    /// <summary>
    /// Cuts a leading "file: ", since BuildProblem is given the file separately. For
    /// "scenes/a.json" that is 13 + 2 = 15 characters; text without the prefix comes back
    /// unchanged.
    /// </summary>
    private static string StripSource(string message, string file) =>
        message.StartsWith(file + ": ", StringComparison.Ordinal) ? message[(file.Length + 2)..] : message;

    /// <summary>One document's check: its ids and what they point at, and the problems found.</summary>
    private sealed class Pass(DocumentValidator owner, SceneDocument document, string file, List<BuildProblem> problems)
    {
        /// <summary>
        /// Objects and components share one id space, and a later entry for the same id replaces
        /// the earlier one. Component is null when the id belongs to the object itself or when the
        /// component's type is not registered.
        /// </summary>
        private readonly Dictionary<int, (ObjectNode Object, Type? Component)> ids = new();
        private readonly List<string> assets = new();

        public IReadOnlyList<string> Run()
        {
            // The index must be complete before any object is checked, because a reference may
            // point to an object further on in the document.
            foreach (var o in document.AllObjects)
            {
                if (o.Id is { } id) ids[id] = (o, null);
                foreach (var c in o.Components)
                {
                    // An unregistered type still gets an entry, so a reference to it is not also
                    // reported as a missing id.
                    if (c.Id is { } cid) ids[cid] = (o, Resolve(c.Type));
                }
            }

            foreach (var o in document.AllObjects) CheckObject(o);
            return assets;
        }

        /// <summary>
        /// Drops the registry's error text; CheckObject resolves the same component again and
        /// reports it there, once.
        /// </summary>
        private Type? Resolve(string typeName) => owner.registry.TryResolve(typeName, out var type, out _) ? type : null;

        private void Problem(string location, string message) => problems.Add(new BuildProblem(file, $"{StripSource(location, file)}: {message}"));

        private void CheckObject(ObjectNode o)
        {
            var known = o.IsUI ? UIKeys : TransformKeys;
            // Unknown keys are turned away first, so the last branch sees known ones only:
            // position and scale take three numbers, the remaining rect keys two. Rotation has its
            // own check because it may have three or four.
            foreach (var (key, value) in o.Placement)
            {
                if (!known.Contains(key)) Problem(o.Location, $"unknown {(o.IsUI ? "rect" : "transform")} key '{key}' (known: {string.Join(", ", known)}).");
                else if (key == "z") CheckValue(value, typeof(float), $"{o.Location} {key}");
                else if (key == "rotation") CheckRotation(value, $"{o.Location} {key}");
                else CheckValue(value, key is "position" or "scale" ? typeof(Vector3) : typeof(Vector2), $"{o.Location} {key}");
            }

            // The kind is tested first because TryGetInt32 and GetString throw on other kinds. A
            // layer of 2.5 fails TryGetInt32 and is reported; an object without a layer passes.
            if (o.Layer is { } layer && !(layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var index) && index is >= 0 and < LayerTable.Count)
                && !(layer.ValueKind == JsonValueKind.String && owner.layers.NameToLayer(layer.GetString()!) >= 0))
                Problem(o.Location, $"layer {layer.GetRawText()} is neither 0..31 nor a layer name.");

            foreach (var c in o.Components)
            {
                if (!owner.registry.TryResolve(c.Type, out var type, out var error))
                {
                    // With no type there are no members to compare the fields with, so this
                    // component is skipped and the next one is still checked.
                    Problem(c.Location, $"{error}.");
                    continue;
                }

                CheckFields(type, c.Fields, c.Location);
            }
        }

        /// <summary>
        /// Serves components and nested objects alike; the location grows with each level, as in
        /// "stats.drops[2].count" after the component's own location.
        /// </summary>
        private void CheckFields(Type type, IReadOnlyDictionary<string, JsonElement> fields, string location)
        {
            foreach (var (name, value) in fields)
            {
                var member = SerializedMember.Find(type, name);
                if (member is null)
                {
                    var known = SerializedMember.Of(type).Select(m => m.Name).ToList();
                    Problem(location, $"{type.Name} has no saved field '{name}'; remove it or use one of: {(known.Count == 0 ? "(none)" : string.Join(", ", known))}.");
                    continue;
                }

                CheckValue(value, member.Type, $"{location}.{name}");
            }
        }

        private void CheckValue(JsonElement e, Type type, string at)
        {
            // Null is accepted for a field of any type, and also as an array element.
            if (e.ValueKind == JsonValueKind.Null) return;
            type = Nullable.GetUnderlyingType(type) ?? type;
            // The value's shape is tested before the field's type, so { "ref": 5 } in an int field
            // is reported as a reference that does not fit, not as a bad integer.
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var reference))
            {
                CheckReference(reference, type, at);
                return;
            }

            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var asset))
            {
                // A value that is not a string becomes "" and so shares the message for an empty
                // path. Only paths that exist are collected, once for each use.
                var path = asset.ValueKind == JsonValueKind.String ? asset.GetString()! : "";
                if (path.Length == 0) Problem(at, "\"asset\" must be a path under assets/ or resources/, such as \"textures/icons/coin.png\".");
                else if (!owner.assetExists(path)) Problem(at, $"asset '{path}' does not exist under assets/ or resources/; add the file or correct the path (paths are case-sensitive).");
                else assets.Add(path);
                return;
            }

            // Types not listed here pass, so enums, arrays and references must be handled before
            // this is called. Whole numbers must also fit the range: 300 in a byte field fails
            // TryGetByte.
            bool Fits() => type switch
            {
                _ when type == typeof(string) => true,
                _ when type == typeof(bool) => e.ValueKind is JsonValueKind.True or JsonValueKind.False,
                _ when type == typeof(int) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out _),
                _ when type == typeof(long) => e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out _),
                _ when type == typeof(byte) => e.ValueKind == JsonValueKind.Number && e.TryGetByte(out _),
                _ when type == typeof(float) || type == typeof(double) => e.ValueKind == JsonValueKind.Number,
                _ when type == typeof(Vector2) => Numbers(e, 2),
                _ when type == typeof(Vector3) => Numbers(e, 3),
                _ when type == typeof(Vector4) || type == typeof(Rect) => Numbers(e, 4),
                _ when type == typeof(Quaternion) => Numbers(e, 3) || Numbers(e, 4),
                _ when type == typeof(Color) => (e.ValueKind == JsonValueKind.String && Color.TryParseHtml(e.GetString()!, out _)) || Numbers(e, 3) || Numbers(e, 4),
                _ => true,
            };

            if (type.IsEnum)
            {
                // Any integer that fits a long is accepted, even without a named member; a string
                // must match a member's name exactly, case included.
                if (!(e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out _)) && !(e.ValueKind == JsonValueKind.String && Enum.GetNames(type).Contains(e.GetString())))
                    Problem(at, $"'{e}' is not a {type.Name}; use one of {string.Join(", ", Enum.GetNames(type))}.");
                return;
            }

            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                if (e.ValueKind != JsonValueKind.Array)
                {
                    Problem(at, "expected an array.");
                    return;
                }

                // Each element goes through the full check, so a list of components can hold {
                // "ref": id } entries, and the third bad one is located as "[2]".
                var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                var i = 0;
                foreach (var item in e.EnumerateArray()) CheckValue(item, element, $"{at}[{i++}]");
                return;
            }

            // Refs, assets and nulls have already returned, so whatever arrives here cannot fill a
            // reference field.
            if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
            {
                Problem(at, $"a {type.Name} is a reference: write {{ \"ref\": id }} with the id of an object or component of this document.");
                return;
            }

            if (!Fits())
            {
                Problem(at, $"expected {Describe(type)}, got {e.GetRawText()}.");
                return;
            }

            // Descends into the document's own data types only; the members of System types are
            // not compared with the JSON keys.
            if (e.ValueKind == JsonValueKind.Object && !type.IsPrimitive && type != typeof(string) && !(type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false))
                CheckFields(type, e.EnumerateObject().ToDictionary(p => p.Name, p => p.Value), at);
        }

        private void CheckRotation(JsonElement e, string at)
        {
            if (!Numbers(e, 3) && !Numbers(e, 4)) Problem(at, $"expected Euler angles [x, y, z] or a quaternion [x, y, z, w], got {e.GetRawText()}.");
        }

        private void CheckReference(JsonElement reference, Type type, string at)
        {
            if (reference.ValueKind != JsonValueKind.Number || !reference.TryGetInt32(out var id))
            {
                Problem(at, "\"ref\" must be the integer id of an object or component of this document.");
                return;
            }

            if (!ids.TryGetValue(id, out var target))
            {
                Problem(at, $"no object or component has id {id} in this document; give the target an \"id\": {id} or correct the reference.");
                return;
            }

            // Only scene objects, components and plain object fields can hold a reference. The
            // last of these, like a scene object field, accepts any id in the index.
            if (!typeof(SceneObject).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type) && type != typeof(object))
            {
                Problem(at, $"a reference does not fit a field of type {type.Name}.");
                return;
            }

            if (!typeof(Component).IsAssignableFrom(type)) return;
            // A component's id also stands for its object: if id 7 is a component of another type,
            // the reference still fits when the object that carries it has a matching one.
            if (target.Component is { } c && type.IsAssignableFrom(c)) return;
            if (ObjectHas(target.Object, type)) return;
            Problem(at, $"id {id} ('{target.Object.Name}') has no {type.Name}; point the reference at an object with one.");
        }

        private bool ObjectHas(ObjectNode o, Type type)
        {
            // Every object counts as having a Transform and every UI object a UIRect, without
            // either being listed among its components. Others match by assignability, so a
            // derived component satisfies a field of its base type.
            if (type == typeof(Transform) || (type == typeof(UIRect) && o.IsUI)) return true;
            return o.Components.Any(c => Resolve(c.Type) is { } t && type.IsAssignableFrom(t));
        }

        /// <summary>
        /// The kind is tested first because GetArrayLength throws on anything but an array.
        /// </summary>
        private static bool Numbers(JsonElement e, int count) =>
            e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == count && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number);

        /// <summary>
        /// Words the expected form for types that Fits can reject, so a type given a new rule there
        /// needs a phrase here or falls back to its bare name, as Quaternion does.
        /// </summary>
        private static string Describe(Type type) => type switch
        {
            _ when type == typeof(bool) => "true or false",
            _ when type == typeof(int) || type == typeof(long) => "an integer",
            _ when type == typeof(byte) => "an integer 0..255",
            _ when type == typeof(float) || type == typeof(double) => "a number",
            _ when type == typeof(Vector2) => "[x, y]",
            _ when type == typeof(Vector3) => "[x, y, z]",
            _ when type == typeof(Vector4) || type == typeof(Rect) => "an array of 4 numbers",
            _ when type == typeof(Color) => "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]",
            _ => $"a {type.Name}",
        };
    }
}
