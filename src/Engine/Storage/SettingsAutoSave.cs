using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.Storage;

/// <summary>
/// Saves the settings store shortly after it changes, so that a crash loses at most the last
/// <see cref="Interval"/> of changes even when no code calls <see cref="Settings.Save"/>. The write
/// (which flushes to the disk) runs on a worker, never in the frame.
/// </summary>
public sealed class SettingsAutoSave : IFrameSystem
{
    private readonly Settings settings;
    private double lastSaveAt = double.NegativeInfinity;
    private Task? saving;

    /// <summary>Saves <paramref name="settings"/> at most once per <paramref name="intervalSeconds"/> of real time.</summary>
    public SettingsAutoSave(Settings settings, double intervalSeconds = 2)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentOutOfRangeException.ThrowIfNegative(intervalSeconds);
        this.settings = settings;
        Interval = TimeSpan.FromSeconds(intervalSeconds);
    }

    /// <summary>The shortest time between two saves.</summary>
    public TimeSpan Interval { get; }

    public void Tick(FramePhase phase, GameTime time)
    {
        if (phase != FramePhase.Late || !settings.HasUnsavedChanges) return;
        if (saving is { IsCompleted: false }) return;
        if (time.RealtimeSinceStartup - lastSaveAt < Interval.TotalSeconds) return;
        lastSaveAt = time.RealtimeSinceStartup;
        saving = Task.Run(settings.Save);
    }
}
