namespace Tarnvale.Engine.Scenes;

/// <summary>Finds scene documents by name ("reload") or path ("Scenes/reload").</summary>
public interface ISceneSource
{
    /// <summary>The JSON text of the scene, or null when this source does not have it. Called on a worker thread.</summary>
    string? TryRead(string nameOrPath);
}
