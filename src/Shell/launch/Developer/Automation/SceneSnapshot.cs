using System.Text.Json.Nodes;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI.Widgets;

namespace LuaFramework;

/// <summary>
/// The live scene and UI tree as the agent reports it: per object its path, name, whether it is
/// active, its rectangle on the screen (pixels, origin bottom-left; UI objects only), the text it
/// shows, whether it takes clicks (selectables only) and its component type names. At most
/// <see cref="MaximumNodes"/> objects go into one answer, so a huge scene cannot blow up the agent.
/// </summary>
internal static class SceneSnapshot
{
    /// <summary>Objects described in one answer at most.</summary>
    public const int MaximumNodes = 20_000;

    /// <summary>The trees under <paramref name="roots"/>, with their children.</summary>
    public static JsonObject Tree(IEnumerable<SceneObject> roots)
    {
        var budget = MaximumNodes;
        var list = new JsonArray();
        foreach (var root in roots)
        {
            if (budget <= 0) break;
            list.Add(Describe(root, withChildren: true, ref budget));
        }

        return new JsonObject { ["objects"] = list, ["truncated"] = budget <= 0 };
    }

    /// <summary>One object without its children.</summary>
    public static JsonObject Node(SceneObject target)
    {
        var budget = 1;
        return Describe(target, withChildren: false, ref budget);
    }

    private static JsonObject Describe(SceneObject target, bool withChildren, ref int budget)
    {
        budget--;
        var node = new JsonObject
        {
            ["path"] = target.Path,
            ["name"] = target.Name,
            ["active"] = target.ActiveInHierarchy,
            ["activeSelf"] = target.ActiveSelf,
        };
        if (target.Rect is { } rect)
        {
            var r = rect.WorldRect;
            node["rect"] = new JsonObject { ["x"] = r.X, ["y"] = r.Y, ["width"] = r.Width, ["height"] = r.Height };
        }

        if (AutomationTarget.ShownText(target) is { } text) node["text"] = text;
        if (target.GetComponent<Selectable>() is { } selectable) node["interactable"] = selectable.IsInteractable();
        node["components"] = new JsonArray(target.Components.Select(c => (JsonNode?)JsonValue.Create(c.GetType().Name)).ToArray());
        if (!withChildren) return node;

        var children = new JsonArray();
        foreach (var child in target.Children)
        {
            if (budget <= 0) break;
            children.Add(Describe(child, withChildren: true, ref budget));
        }

        node["children"] = children;
        return node;
    }
}
