using Tarnvale.Engine.Diagnostics;

namespace Tarnvale.App.Development;

/// <summary>What a development run keeps running beside the game: the content watcher and the frame-stats file.</summary>
internal sealed class DevelopmentSession : IDisposable
{
    public ContentWatcher? Watcher { get; set; }

    public FrameStatsFile? FrameStats { get; set; }

    public void Dispose()
    {
        Watcher?.Dispose();
        FrameStats?.Dispose();
    }
}
