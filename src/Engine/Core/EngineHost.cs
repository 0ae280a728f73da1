namespace Tarnvale.Engine.Core;

/// <summary>
/// The running engine: its main-thread queue, clock, scenes and frame loop. One exists per process
/// while a host (window or headless) runs; <see cref="Current"/> is that one, the ambient engine that
/// engine objects (requests, scene objects, routines) reach, as a platform's "current application" is.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    private static EngineHost? current;

    public EngineHost()
    {
        current = this;
    }

    /// <summary>The engine of this process. Throws when no host is running, which names the mistake.</summary>
    public static EngineHost Current => current ?? throw new InvalidOperationException("No engine host is running: create a HeadlessHost or a window host first.");

    /// <summary>True while a host is running.</summary>
    public static bool HasCurrent => current is not null;

    /// <summary>Work posted by other threads, drained at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public void Dispose()
    {
        if (ReferenceEquals(current, this)) current = null;
    }
}
