using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Timelines;

namespace Tarnvale.Skeletal.State;

/// <summary>
/// One animation set or queued on a track: how it plays (loop, delay, time scale, weight), where it
/// is (track time), what it fades from, and what comes after it. Listeners on the entry hear only
/// its own notifications; the animation state's listeners hear every entry's.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(AnimationState state, int trackIndex, Animation animation, bool loop, float delay)
    {
        State = state;
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Delay = Math.Max(0f, delay);
    }

    public AnimationState State { get; }

    public int TrackIndex { get; }

    public Animation Animation { get; }

    /// <summary>Name of the animation, for scripts.</summary>
    public string AnimationName => Animation.Name;

    public bool Loop { get; set; }

    /// <summary>Seconds left before a queued entry starts once it is due (or before a first entry plays).</summary>
    public float Delay { get; internal set; }

    private float trackTime;

    /// <summary>
    /// Seconds played since the entry started, scaled by the time scales. Setting it seeks: the
    /// event keys and pass ends jumped over are not reported.
    /// </summary>
    public float TrackTime
    {
        get => trackTime;
        set
        {
            trackTime = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (Started) LastTrackTime = trackTime;
        }
    }

    /// <summary>Moves the track time on as playback does (what it passes gets reported).</summary>
    internal void Play(float seconds) => trackTime += seconds;

    /// <summary>Multiplies the state's time scale for this entry.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The entry's weight over what is below it (0..1).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Seconds the cross-fade from <see cref="MixingFrom"/> takes.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds of the cross-fade done.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The entry this one fades from, until the fade ends.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued after this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>Whole loops (or the one pass) completed.</summary>
    public int CompletedCount { get; internal set; }

    /// <summary>True once the entry left its track (replaced, faded out or cleared).</summary>
    public bool IsEnded { get; internal set; }

    /// <summary>The time in the animation now: wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var duration = Animation.Duration;
            if (duration <= 0) return 0;
            if (Loop) return TrackTime % duration;
            return Math.Min(TrackTime, duration);
        }
    }

    /// <summary>Track time at which <see cref="Next"/> starts, fixed when it becomes due.</summary>
    internal float NextStart { get; set; }

    internal float LastTrackTime { get; set; } = -1f;

    internal bool Started { get; set; }

    public event Action<TrackEntry>? Start;

    public event Action<TrackEntry>? End;

    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);

    internal void RaiseEnd() => End?.Invoke(this);

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => $"{TrackIndex}:{Animation.Name}";
}
