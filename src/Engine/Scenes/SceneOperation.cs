using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.Scenes;

/// <summary>An asynchronous scene load or unload; routines yield it, scripts poll <see cref="EngineOperation.IsDone"/>.</summary>
public sealed class SceneOperation : EngineOperation
{
    private float progress;

    internal SceneOperation(string sceneName, bool isLoad)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
    }

    public string SceneName { get; }

    /// <summary>True for a load, false for an unload.</summary>
    public bool IsLoad { get; }

    /// <summary>The error that ended the operation, or null when it succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>The scene loaded, once a load is done.</summary>
    public Scene? Scene { get; internal set; }

    public override float Progress => IsDone ? 1f : progress;

    internal void Report(float value) => progress = Math.Clamp(value, 0f, 0.99f);

    internal void Finish(string? error = null)
    {
        Error = error;
        Complete();
    }
}
