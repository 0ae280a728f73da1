using System.Text.Json.Nodes;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace LuaFramework;

/// <summary>
/// What a request points at: an object by its scene path ("Launch/UI/LaunchCanvas/txtUid"), by its
/// name, or by the text it shows (a UI text or text field; exact, or containing it with "contains").
/// </summary>
internal sealed record AutomationTarget(string? Path, string? Name, string? Text, bool Contains)
{
    /// <summary>Reads "path", "name" or "text" (+ "contains") of a request; null when it names none.</summary>
    public static AutomationTarget? From(JsonObject request)
    {
        var path = request["path"]?.GetValue<string>();
        var name = request["name"]?.GetValue<string>();
        var text = request["text"]?.GetValue<string>();
        if (path is null && name is null && text is null) return null;
        return new AutomationTarget(path?.Trim('/'), name, text, request["contains"]?.GetValue<bool>() ?? false);
    }

    /// <summary>Every object the target matches, active or not, in scene order.</summary>
    public IEnumerable<SceneObject> Matches(IEnumerable<SceneObject> objects) => objects.Where(Matches);

    /// <summary>The first match that is active in the hierarchy, or null.</summary>
    public SceneObject? FirstActive(IEnumerable<SceneObject> objects) => objects.FirstOrDefault(o => o.ActiveInHierarchy && !o.IsDestroyed && Matches(o));

    public bool Matches(SceneObject candidate)
    {
        if (Path is not null && candidate.Path != Path) return false;
        if (Name is not null && candidate.Name != Name) return false;
        if (Text is null) return true;
        return ShownText(candidate) is { } shown && (Contains ? shown.Contains(Text, StringComparison.Ordinal) : shown == Text);
    }

    /// <summary>The text an object shows: its UI text, or its text field's content.</summary>
    public static string? ShownText(SceneObject candidate) =>
        candidate.GetComponent<UIText>()?.Text ?? candidate.GetComponent<UITextField>()?.Text;

    public override string ToString() => string.Join(", ", new[]
    {
        Path is null ? null : $"path \"{Path}\"",
        Name is null ? null : $"name \"{Name}\"",
        Text is null ? null : (Contains ? "text containing " : "text ") + $"\"{Text}\"",
    }.Where(part => part is not null));
}
