namespace Tarnvale.Engine.Hosting;

/// <summary>
/// How many native resources (GPU textures, render targets, device sounds) are alive, and how many were
/// dropped without being disposed and wait for the main thread to free them. A backend that owns such
/// resources adds one to the host's services; developer mode shows it.
/// </summary>
public interface INativeResourceCounts
{
    int LiveTextures { get; }

    int LiveRenderTargets { get; }

    int LiveAudioClips { get; }

    /// <summary>Resources whose finaliser queued their release for the main thread.</summary>
    int PendingReleases { get; }
}
