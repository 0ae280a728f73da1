/*
 * Turns parsed document nodes into live scene objects. Create walks the nodes depth first, making
 * inactive objects and components while noting ids in one table and fields still to be read in a
 * list. Build then lets a FieldValueReader fill those fields, and finally sets the active flags
 * from the leaves up. A failure in creating or filling destroys what was made and passes the
 * exception on.
 */
using System.Numerics;
using System.Text.Json;
using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.Scenes;

/// <summary>
/// Builds scene objects from document nodes in three passes: create every object and component
/// inactive, fill the fields (references resolved by id), then activate, so every Awake sees a
/// complete tree with its fields set.
/// </summary>
internal sealed class SceneBuilder(ComponentRegistry registry, IAssetResolver? assets, LayerTable layers)
{
    /// <summary>
    /// Object and component ids share this table. None of these three collections is cleared, so
    /// each document needs its own builder, as SceneManager arranges.
    /// </summary>
    private readonly Dictionary<int, object> references = new();
    private readonly List<(Component Component, ComponentNode Node)> filled = new();
    private readonly List<(SceneObject Object, ObjectNode Node)> created = new();

    /// <summary>Builds the nodes as roots of the scene new objects go to, or under <paramref name="parent"/>.</summary>
    public List<SceneObject> Build(IReadOnlyList<ObjectNode> roots, SceneObject? parent)
    {
        var result = new List<SceneObject>();
        try
        {
            foreach (var node in roots) result.Add(Create(node, parent));

            // Filling waits until every node is created, so a field may refer to an id that
            // appears later in the document.
            var reader = new FieldValueReader(references, assets);
            foreach (var (component, node) in filled) reader.Fill(component, node.Fields, node.Location);
        }
        catch
        {
            // Nothing has woken yet: a document that fails to build leaves no half-built tree behind.
            foreach (var (o, _) in created)
            {
                // Only the top of each created tree is destroyed here: a root, or an object
                // hanging from the caller's parent. Objects below it are left to go with it.
                if (o.Parent is null || !created.Exists(c => c.Object == o.Parent)) SceneObject.DestroyImmediate(o);
            }

            throw;
        }

        // Children first take their own flags (their parent is still inactive), then the roots wake the tree.
        for (var i = created.Count - 1; i >= 0; i--)
        {
            // Create lists parents before children, so walking backwards reaches children first:
            // for A with child B, then root D, the order is D, B, A. Without a given parent, A and
            // D are skipped here and set below in document order; with one, they take their flags
            // here and the loop below changes nothing.
            var (o, node) = created[i];
            if (o.Parent is not null || parent is not null) o.SetActive(node.Active);
        }

        foreach (var root in result)
        {
            var node = created.First(c => c.Object == root).Node;
            if (parent is null) root.SetActive(node.Active);
        }

        return result;
    }

    private SceneObject Create(ObjectNode node, SceneObject? parent)
    {
        var o = new SceneObject(node.Name, node.IsUI);
        o.SetActive(false);
        if (parent is not null) o.SetParent(parent, worldPositionStays: false);
        o.Tag = node.Tag;
        o.Layer = ReadLayer(node);
        ApplyPlacement(o, node);
        // Plain assignment cannot overwrite an entry within a document, because parsing rejects an
        // id used twice, even between an object and a component.
        if (node.Id is { } id) references[id] = o;
        // Listed before its components are made, so that a failing component still gets this
        // object cleaned up.
        created.Add((o, node));

        foreach (var c in node.Components)
        {
            if (!registry.TryResolve(c.Type, out var type, out var error)) throw new SceneFormatException($"{c.Location}: {error}.");
            Component component;
            try
            {
                // A node naming a transform type gets the one the object already has, so it can
                // carry an id and fields without a second being added.
                component = type == typeof(UIRect) || type == typeof(Transform) ? o.Transform : o.AddComponent(type);
            }
            catch (Exception exception) when (exception is not SceneFormatException)
            {
                throw new SceneFormatException($"{c.Location}: creating the component failed: {exception.Message}", exception);
            }

            if (component is Behaviour behaviour) behaviour.Enabled = c.Enabled;
            if (c.Id is { } cid) references[cid] = component;
            filled.Add((component, c));
        }

        foreach (var child in node.Children) Create(child, o);
        return o;
    }

    /// <summary>
    /// A missing layer gives 0. A number must be a whole one in range and a string must be a
    /// defined name; everything else, such as 1.5, -1 or an unknown name, falls through to the
    /// exception.
    /// </summary>
    private int ReadLayer(ObjectNode node)
    {
        if (node.Layer is not { } layer) return 0;
        if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var index) && index is >= 0 and < LayerTable.Count) return index;
        if (layer.ValueKind == JsonValueKind.String && layers.NameToLayer(layer.GetString()!) is var named and >= 0) return named;
        throw new SceneFormatException($"{node.Location}: layer {layer.GetRawText()} is neither 0..31 nor a defined layer name.");
    }

    private static void ApplyPlacement(SceneObject o, ObjectNode node)
    {
        var p = node.Placement;
        var at = node.Location;
        if (o.Transform is UIRect rect)
        {
            if (p.TryGetValue("anchorMin", out var amin)) rect.AnchorMin = Vec2(amin, at);
            if (p.TryGetValue("anchorMax", out var amax)) rect.AnchorMax = Vec2(amax, at);
            if (p.TryGetValue("pivot", out var pivot)) rect.Pivot = Vec2(pivot, at);
            if (p.TryGetValue("sizeDelta", out var size)) rect.SizeDelta = Vec2(size, at);
            if (p.TryGetValue("anchoredPosition", out var pos)) rect.AnchoredPosition = Vec2(pos, at);
            // Only the depth is replaced; X and Y keep the values the rect has at this point.
            if (p.TryGetValue("z", out var z) && z.ValueKind == JsonValueKind.Number) rect.LocalPosition = rect.LocalPosition with { Z = z.GetSingle() };
        }
        else if (p.TryGetValue("position", out var position))
        {
            o.Transform.LocalPosition = Vec3(position, at);
        }

        if (p.TryGetValue("rotation", out var rotation)) o.Transform.LocalRotation = FieldValueReader.ReadRotation(rotation, at + " rotation");
        if (p.TryGetValue("scale", out var scale)) o.Transform.LocalScale = Vec3(scale, at);
        var known = o.Transform is UIRect ? UIKeys : TransformKeys;
        foreach (var key in p.Keys)
        {
            // A misspelt key fails the load instead of being ignored, and so does a key of the
            // other kind, such as "position" in a "rect".
            if (!known.Contains(key)) throw new SceneFormatException($"{at}: unknown placement key '{key}' (known: {string.Join(", ", known)}).");
        }
    }

    /// <summary>
    /// A key newly read by ApplyPlacement must also be added to the matching list, or documents
    /// using it are refused.
    /// </summary>
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];
    private static readonly string[] UIKeys = ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "z", "rotation", "scale"];

    private static Vector2 Vec2(JsonElement e, string at)
    {
        // The length must match exactly: [0.5, 1] is read, while [1] and [1, 2, 3] are refused
        // with the object's location.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2) return new Vector2(e[0].GetSingle(), e[1].GetSingle());
        throw new SceneFormatException($"{at}: expected [x, y], got {e.GetRawText()}.");
    }

    private static Vector3 Vec3(JsonElement e, string at)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3) return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
        throw new SceneFormatException($"{at}: expected [x, y, z], got {e.GetRawText()}.");
    }
}
