using System.Text.Json.Nodes;

namespace Tarnvale.Automation;

/// <summary>How a request names an object of the running game: by scene path, by name, or by the text it shows; or a point of the screen.</summary>
public sealed record By(string? Path = null, string? Name = null, string? Text = null, bool Contains = false, (float X, float Y)? At = null)
{
    /// <summary>A point of the screen (pixels, origin bottom-left), for taps and drags on what is not a UI object.</summary>
    public static By ScreenPoint(float x, float y) => new(At: (x, y));

    /// <summary>The object at a scene path such as "Launch/UI/LaunchCanvas/txtUid".</summary>
    public static By PathOf(string path) => new(Path: path);

    /// <summary>The first active object with this name.</summary>
    public static By NameOf(string name) => new(Name: name);

    /// <summary>The first active object whose UI text or text field shows exactly <paramref name="text"/>.</summary>
    public static By TextOf(string text) => new(Text: text);

    /// <summary>The first active object whose shown text contains <paramref name="text"/>.</summary>
    public static By TextContaining(string text) => new(Text: text, Contains: true);

    internal void WriteTo(JsonObject request)
    {
        if (Path is not null) request["path"] = Path;
        if (Name is not null) request["name"] = Name;
        if (Text is not null) request["text"] = Text;
        if (Contains) request["contains"] = true;
        if (At is { } at) request["at"] = new JsonArray(at.X, at.Y);
    }

    public override string ToString() => Path ?? Name ?? (Contains ? "*" + Text + "*" : Text) ?? (At is { } at ? $"({at.X}, {at.Y})" : "(nothing)");
}
