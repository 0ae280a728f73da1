using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.Scenes;

/// <summary>A loaded scene: a name, the path it was loaded by, and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
    }

    /// <summary>The scene's name ("main").</summary>
    public string Name { get; }

    /// <summary>The path it was loaded by ("Scenes/main"), or its name.</summary>
    public string Path { get; }

    /// <summary>True from the end of its load until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public int RootCount => roots.Count;

    internal void AddRoot(SceneObject root)
    {
        root.SetSceneRecursive(this);
        roots.Add(root);
    }

    internal void RemoveRoot(SceneObject root) => roots.Remove(root);

    internal int IndexOfRoot(SceneObject root) => roots.IndexOf(root);

    internal void MoveRoot(SceneObject root, int index)
    {
        roots.Remove(root);
        roots.Insert(Math.Clamp(index, 0, roots.Count), root);
    }

    public override string ToString() => Name;
}
