using System.Text.Json.Nodes;

namespace Tarnvale.Automation;

/// <summary>An object of the running game as the agent describes it.</summary>
/// <param name="Path">Its scene path.</param>
/// <param name="Active">Whether it is active in the hierarchy.</param>
/// <param name="Rect">Its rectangle on the screen (pixels, origin bottom-left), for UI objects.</param>
/// <param name="Text">The text it shows, when it shows one.</param>
/// <param name="Interactable">Whether it takes clicks, for buttons, fields and other selectables.</param>
/// <param name="Components">Its component type names.</param>
/// <param name="Children">Its children, in a tree dump.</param>
public sealed record GameObjectInfo(string Path, string Name, bool Active, (float X, float Y, float Width, float Height)? Rect, string? Text, bool? Interactable, IReadOnlyList<string> Components, IReadOnlyList<GameObjectInfo> Children)
{
    internal static GameObjectInfo From(JsonObject node)
    {
        var rect = node["rect"] is JsonObject r ? (r["x"]!.GetValue<float>(), r["y"]!.GetValue<float>(), r["width"]!.GetValue<float>(), r["height"]!.GetValue<float>()) : ((float, float, float, float)?)null;
        var components = node["components"] is JsonArray list ? list.Select(c => c!.GetValue<string>()).ToArray() : [];
        var children = node["children"] is JsonArray kids ? kids.Select(k => From(k!.AsObject())).ToArray() : [];
        return new GameObjectInfo(node["path"]!.GetValue<string>(), node["name"]!.GetValue<string>(), node["active"]!.GetValue<bool>(), rect,
            node["text"]?.GetValue<string>(), node["interactable"]?.GetValue<bool>(), components, children);
    }

    /// <summary>This object and everything below it, depth first.</summary>
    public IEnumerable<GameObjectInfo> DepthFirst() => Children.SelectMany(c => c.DepthFirst()).Prepend(this);
}
