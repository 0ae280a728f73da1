using System.Text.Json;

namespace Tarnvale.Engine.Scenes;

/// <summary>
/// A parsed scene or template document: a tree of objects with their transforms and components.
/// The JSON form:
/// <code>
/// { "name": "main",
///   "objects": [
///     { "id": 1, "name": "GameManager", "active": true, "layer": "Default", "tag": "Untagged",
///       "transform": { "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1] },
///       "components": [ { "id": 2, "type": "Main", "enabled": true, "fields": { "target": { "ref": 3 } } } ],
///       "children": [ ... ] } ] }
/// </code>
/// A UI object has "rect" (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, z, rotation,
/// scale) instead of "transform". A field refers to an object or component of the same document by
/// <c>{ "ref": id }</c> and to an asset by <c>{ "asset": "path" }</c>.
/// </summary>
public sealed class SceneDocument
{
    private SceneDocument(string name, IReadOnlyList<ObjectNode> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }

    public IReadOnlyList<ObjectNode> Roots { get; }

    /// <summary>Every object of the document, depth first.</summary>
    public IEnumerable<ObjectNode> AllObjects => Roots.SelectMany(r => r.SelfAndDescendants);

    /// <summary>Parses a document; <paramref name="source"/> names it in error messages.</summary>
    public static SceneDocument Parse(string json, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException exception)
        {
            throw new SceneFormatException($"{source}: not valid JSON at line {exception.LineNumber + 1}: {exception.Message}", exception);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SceneFormatException($"{source}: the document must be a JSON object with \"objects\".");
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : System.IO.Path.GetFileNameWithoutExtension(source);
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneFormatException($"{source}: \"objects\" must be an array of objects.");
            var ids = new HashSet<int>();
            var roots = objects.EnumerateArray().Select((o, i) => ObjectNode.Parse(o, $"{source}: objects[{i}]", ids)).ToList();
            return new SceneDocument(name, roots);
        }
    }
}

/// <summary>One object of a document.</summary>
public sealed class ObjectNode
{
    public int? Id { get; private init; }

    public string Name { get; private init; } = "";

    public bool Active { get; private init; } = true;

    /// <summary>The layer as written: a number or a layer name; null for "Default".</summary>
    public JsonElement? Layer { get; private init; }

    public string Tag { get; private init; } = "Untagged";

    /// <summary>True when the object has a UI rectangle.</summary>
    public bool IsUI { get; private init; }

    /// <summary>The "transform" or "rect" members.</summary>
    public IReadOnlyDictionary<string, JsonElement> Placement { get; private init; } = new Dictionary<string, JsonElement>();

    public IReadOnlyList<ComponentNode> Components { get; private init; } = [];

    public IReadOnlyList<ObjectNode> Children { get; private init; } = [];

    /// <summary>Where this object is, for error messages.</summary>
    public string Location { get; private init; } = "";

    public IEnumerable<ObjectNode> SelfAndDescendants => Children.SelectMany(c => c.SelfAndDescendants).Prepend(this);

    internal static ObjectNode Parse(JsonElement e, string location, HashSet<int> ids)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneFormatException($"{location}: an object entry must be a JSON object.");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new SceneFormatException($"{location}: \"name\" (a string) is missing.");
        location = $"{location} '{name}'";
        var id = ReadId(e, location, ids);
        var isUI = e.TryGetProperty("rect", out var rect);
        var placement = isUI ? rect : e.TryGetProperty("transform", out var t) ? t : default;
        if (placement.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined))
            throw new SceneFormatException($"{location}: \"{(isUI ? "rect" : "transform")}\" must be an object.");
        var components = e.TryGetProperty("components", out var c)
            ? c.ValueKind == JsonValueKind.Array
                ? c.EnumerateArray().Select((x, i) => ComponentNode.Parse(x, $"{location} components[{i}]", ids)).ToList()
                : throw new SceneFormatException($"{location}: \"components\" must be an array.")
            : new List<ComponentNode>();
        var children = e.TryGetProperty("children", out var ch)
            ? ch.ValueKind == JsonValueKind.Array
                ? ch.EnumerateArray().Select((x, i) => Parse(x, $"{location} children[{i}]", ids)).ToList()
                : throw new SceneFormatException($"{location}: \"children\" must be an array.")
            : new List<ObjectNode>();
        return new ObjectNode
        {
            Id = id,
            Name = name,
            Location = location,
            Active = !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False,
            Layer = e.TryGetProperty("layer", out var l) ? l.Clone() : null,
            Tag = e.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String ? tag.GetString()! : "Untagged",
            IsUI = isUI,
            Placement = placement.ValueKind == JsonValueKind.Object ? placement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone()) : new Dictionary<string, JsonElement>(),
            Components = components,
            Children = children,
        };
    }

    internal static int? ReadId(JsonElement e, string location, HashSet<int> ids)
    {
        if (!e.TryGetProperty("id", out var idElement)) return null;
        if (idElement.ValueKind != JsonValueKind.Number || !idElement.TryGetInt32(out var id)) throw new SceneFormatException($"{location}: \"id\" must be an integer.");
        if (!ids.Add(id)) throw new SceneFormatException($"{location}: id {id} is used twice in this document.");
        return id;
    }
}

/// <summary>One component of a document object.</summary>
public sealed class ComponentNode
{
    public int? Id { get; private init; }

    public string Type { get; private init; } = "";

    public bool Enabled { get; private init; } = true;

    public IReadOnlyDictionary<string, JsonElement> Fields { get; private init; } = new Dictionary<string, JsonElement>();

    public string Location { get; private init; } = "";

    internal static ComponentNode Parse(JsonElement e, string location, HashSet<int> ids)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneFormatException($"{location}: a component entry must be a JSON object.");
        var type = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : throw new SceneFormatException($"{location}: \"type\" (the component type name) is missing.");
        location = $"{location} {type}";
        var fields = e.TryGetProperty("fields", out var f)
            ? f.ValueKind == JsonValueKind.Object ? f.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone()) : throw new SceneFormatException($"{location}: \"fields\" must be an object.")
            : new Dictionary<string, JsonElement>();
        return new ComponentNode
        {
            Id = ObjectNode.ReadId(e, location, ids),
            Type = type,
            Location = location,
            Enabled = !e.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False,
            Fields = fields,
        };
    }
}
