namespace Tarnvale.Engine.Scenes;

/// <summary>Scenes held in memory by name and path, for tests and generated content.</summary>
public sealed class MemorySceneSource : ISceneSource
{
    private readonly Dictionary<string, string> documents = new(StringComparer.Ordinal);

    /// <summary>Adds a scene under its path ("Scenes/reload"); it is also found by its last segment ("reload").</summary>
    public MemorySceneSource Add(string path, string json)
    {
        lock (documents)
        {
            documents[path] = json;
            documents.TryAdd(path[(path.LastIndexOf('/') + 1)..], json);
        }

        return this;
    }

    public string? TryRead(string nameOrPath)
    {
        lock (documents) return documents.GetValueOrDefault(nameOrPath.TrimStart('/'));
    }
}
