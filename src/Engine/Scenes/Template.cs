using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Scenes;

/// <summary>
/// A scene-object tree kept as a document (from a bundle or a file), copied into the scene by
/// <see cref="Instantiate"/>. Its root is the document's first object.
/// </summary>
public sealed class Template
{
    public Template(SceneDocument document)
    {
        if (document.Roots.Count == 0) throw new SceneFormatException($"template '{document.Name}' has no objects.");
        Document = document;
    }

    public SceneDocument Document { get; }

    public string Name => Document.Roots[0].Name;

    /// <summary>Parses a template document.</summary>
    public static Template Parse(string json, string source) => new(SceneDocument.Parse(json, source));

    /// <summary>Builds a new copy of the template's root object, under <paramref name="parent"/> or at the root.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var scenes = EngineHost.Current.Scenes;
        var builder = new SceneBuilder(scenes.Components, scenes.Assets, EngineHost.Current.Layers);
        return builder.Build([Document.Roots[0]], parent)[0];
    }
}
