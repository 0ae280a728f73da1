using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.Assets;

/// <summary>An asynchronous asset load; completes on the main thread with the asset or null.</summary>
public sealed class AssetLoadOperation : EngineOperation
{
    internal AssetLoadOperation(string assetName) => AssetName = assetName;

    /// <summary>The name that was asked for.</summary>
    public string AssetName { get; }

    /// <summary>The loaded asset once done; null when it does not exist, cannot be the requested type, or failed.</summary>
    public object? Asset { get; private set; }

    /// <summary>Why the load failed, or null (a missing asset is not a failure).</summary>
    public string? Error { get; private set; }

    internal void Finish(object? asset, string? error)
    {
        if (IsDone) return;
        Asset = asset;
        Error = error;
        Complete();
    }
}
