using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Pose;
using Tarnvale.Skeletal.Timelines;

namespace Tarnvale.Skeletal.State;

/// <summary>
/// Plays animations on numbered tracks. Each track has a current entry, the entry it fades from and a
/// queue; higher tracks lay their keys over lower ones. <see cref="Update"/> moves time on and raises
/// notifications (start, event keys, completions, end); <see cref="Apply"/> poses a skeleton.
/// Notifications are gathered and raised after the state is consistent, so a listener may set or
/// queue animations; what it causes is raised in the same pass.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> tracks = [];
    private readonly List<Notice> notices = [];
    private bool raising;
    private bool slotsKeyed;
    private Skeleton? lastSkeleton;

    public AnimationState(AnimationStateData data)
    {
        Data = data;
    }

    public AnimationStateData Data { get; }

    /// <summary>Multiplies every track's time.</summary>
    public float TimeScale { get; set; } = 1f;

    public IReadOnlyList<TrackEntry?> Tracks => tracks;

    /// <summary>Any entry started.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>Any entry left its track.</summary>
    public event Action<TrackEntry>? End;

    /// <summary>Any entry completed a pass (every loop of a looping entry).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>An event key was reached, once per key per pass.</summary>
    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>The current entry of a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => (uint)trackIndex < (uint)tracks.Count ? tracks[trackIndex] : null;

    /// <summary>Plays <paramref name="animationName"/> on the track at once, fading from what played there.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => SetAnimation(trackIndex, Find(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        CheckTrack(trackIndex);
        var entry = new TrackEntry(this, trackIndex, animation, loop, 0f);
        var current = GetCurrent(trackIndex);
        if (current is not null)
        {
            DropQueue(current);
            if (current.Started) BeginMix(current, entry);
            else EndEntry(current);
        }

        SetCurrent(trackIndex, entry);
        Begin(entry);
        Raise();
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> after the last entry of the track: it starts
    /// <paramref name="delay"/> seconds after that entry completes its pass (a looping entry: the
    /// loop under way when it becomes due). On an empty track it starts after the delay.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) => AddAnimation(trackIndex, Find(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        CheckTrack(trackIndex);
        var entry = new TrackEntry(this, trackIndex, animation, loop, delay);
        var last = GetCurrent(trackIndex);
        if (last is null)
        {
            SetCurrent(trackIndex, entry);
            if (entry.Delay <= 0) Begin(entry);
            Raise();
            return entry;
        }

        while (last.Next is not null) last = last.Next;
        last.Next = entry;
        if (ReferenceEquals(last, GetCurrent(trackIndex))) ScheduleNext(last);
        return entry;
    }

    /// <summary>Empties a track; its entries end.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (GetCurrent(trackIndex) is not { } current) return;
        DropQueue(current);
        if (current.MixingFrom is { } from) EndEntry(from);
        EndEntry(current);
        tracks[trackIndex] = null;
        Raise();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Moves every track on by <paramref name="seconds"/> (times the time scales) and raises what happened.</summary>
    public void Update(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        seconds *= TimeScale;
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i] is { } entry) Advance(entry, seconds * entry.TimeScale);
        }

        Raise();
    }

    /// <summary>
    /// Poses <paramref name="skeleton"/>: the setup pose, then each track in order, the first adding
    /// to the setup pose and fading between its entries, the others laid over it.
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        // Parts go back to the setup pose only when an animation keys them now or did last time, so a
        // bones-only crowd skips that work; a part keyed last frame is still reset once.
        var touchesSlots = false;
        foreach (var track in tracks)
        {
            if (track is { Started: true } t && (t.Animation.TouchesSlots || t.MixingFrom?.Animation.TouchesSlots == true)) touchesSlots = true;
        }

        if (touchesSlots || slotsKeyed || !ReferenceEquals(lastSkeleton, skeleton)) skeleton.SetSlotsToSetupPose();
        slotsKeyed = touchesSlots;
        lastSkeleton = skeleton;
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i] is not { Started: true } entry) continue;
            var blend = i == 0 ? MixBlend.Add : MixBlend.Replace;
            if (entry.MixingFrom is { } from)
            {
                var mix = entry.MixDuration > 0 ? Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f) : 1f;
                var fromAlpha = blend == MixBlend.Add ? (1 - mix) * from.Alpha : from.Alpha;
                from.Animation.Apply(skeleton, from.AnimationTime, fromAlpha, blend);
                entry.Animation.Apply(skeleton, entry.AnimationTime, mix * entry.Alpha, blend);
            }
            else
            {
                entry.Animation.Apply(skeleton, entry.AnimationTime, entry.Alpha, blend);
            }
        }
    }

    private Animation Find(string name) =>
        Data.SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"skeleton '{Data.SkeletonData.Name}' has no animation '{name}'", nameof(name));

    private static void CheckTrack(int trackIndex)
    {
        if (trackIndex is < 0 or > 1000) throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "track indices run from 0 to 1000");
    }

    private void SetCurrent(int trackIndex, TrackEntry entry)
    {
        while (tracks.Count <= trackIndex) tracks.Add(null);
        tracks[trackIndex] = entry;
    }

    private void Begin(TrackEntry entry)
    {
        entry.Started = true;
        entry.LastTrackTime = -1f;
        if (entry.Next is not null) ScheduleNext(entry);
        notices.Add(new Notice(NoticeKind.Start, entry, null));
    }

    private void BeginMix(TrackEntry from, TrackEntry to)
    {
        // One fade at a time: what the old entry was fading from is left behind.
        if (from.MixingFrom is { } older)
        {
            from.MixingFrom = null;
            EndEntry(older);
        }

        to.MixingFrom = from;
        to.MixDuration = Data.GetMix(from.Animation, to.Animation);
        to.MixTime = 0;
        if (to.MixDuration <= 0)
        {
            to.MixingFrom = null;
            EndEntry(from);
        }
    }

    private static void ScheduleNext(TrackEntry entry)
    {
        var next = entry.Next!;
        var duration = entry.Animation.Duration;
        var passEnd = duration;
        if (entry.Loop && duration > 0 && entry.TrackTime > 0) passEnd = MathF.Ceiling(entry.TrackTime / duration) * duration;
        entry.NextStart = passEnd + next.Delay;
        next.Delay = 0;
    }

    private void Advance(TrackEntry entry, float seconds)
    {
        if (!entry.Started)
        {
            entry.Delay -= seconds;
            if (entry.Delay > 0) return;
            seconds = -entry.Delay;
            entry.Delay = 0;
            Begin(entry);
        }

        if (entry.MixingFrom is { } from)
        {
            from.Play(seconds * from.TimeScale);
            entry.MixTime += seconds;
            if (entry.MixTime >= entry.MixDuration)
            {
                entry.MixingFrom = null;
                EndEntry(from);
            }
        }

        entry.Play(seconds);
        Notify(entry, entry.LastTrackTime, entry.TrackTime);
        entry.LastTrackTime = entry.TrackTime;

        if (entry.Next is { } next && entry.TrackTime >= entry.NextStart)
        {
            // The time past the hand-over belongs to the next entry, so nothing is lost on a long frame.
            var overshoot = entry.TrackTime - entry.NextStart;
            entry.Next = null;
            SetCurrent(entry.TrackIndex, next);
            BeginMix(entry, next);
            Begin(next);
            Advance(next, overshoot * next.TimeScale);
        }
    }

    /// <summary>Gathers the event keys and pass ends between two track times.</summary>
    private void Notify(TrackEntry entry, float last, float now)
    {
        var animation = entry.Animation;
        var duration = animation.Duration;
        if (duration <= 0)
        {
            if (last < 0) Completed(entry);
            return;
        }

        if (!entry.Loop)
        {
            animation.Events?.Collect(last, Math.Min(now, duration), (this, entry), static (s, key) => s.Item1.notices.Add(new Notice(NoticeKind.Event, s.entry, key)));
            if (last < duration && now >= duration) Completed(entry);
            return;
        }

        if (animation.Events is { } events)
        {
            var firstLoop = (int)MathF.Floor(Math.Max(last, 0f) / duration);
            var lastLoop = (int)MathF.Floor(now / duration);
            for (var loop = firstLoop; loop <= lastLoop; loop++)
            {
                var start = loop * duration;
                events.Collect(last - start, now - start, (this, entry), static (s, key) => s.Item1.notices.Add(new Notice(NoticeKind.Event, s.entry, key)));
            }
        }

        var passes = (int)MathF.Floor(now / duration) - (int)MathF.Floor(Math.Max(last, 0f) / duration);
        for (var i = 0; i < passes; i++) Completed(entry);
    }

    private void Completed(TrackEntry entry)
    {
        entry.CompletedCount++;
        notices.Add(new Notice(NoticeKind.Complete, entry, null));
    }

    private void DropQueue(TrackEntry entry)
    {
        entry.Next = null;
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.IsEnded) return;
        entry.IsEnded = true;
        notices.Add(new Notice(NoticeKind.End, entry, null));
    }

    private void Raise()
    {
        if (raising || notices.Count == 0) return;
        raising = true;
        try
        {
            for (var i = 0; i < notices.Count; i++)
            {
                var notice = notices[i];
                switch (notice.Kind)
                {
                    case NoticeKind.Start:
                        notice.Entry.RaiseStart();
                        Start?.Invoke(notice.Entry);
                        break;
                    case NoticeKind.End:
                        notice.Entry.RaiseEnd();
                        End?.Invoke(notice.Entry);
                        break;
                    case NoticeKind.Complete:
                        notice.Entry.RaiseComplete();
                        Complete?.Invoke(notice.Entry);
                        break;
                    case NoticeKind.Event:
                        notice.Entry.RaiseEvent(notice.Event!);
                        Event?.Invoke(notice.Entry, notice.Event!);
                        break;
                }
            }
        }
        finally
        {
            notices.Clear();
            raising = false;
        }
    }

    private enum NoticeKind : byte
    {
        Start,
        End,
        Complete,
        Event,
    }

    private readonly record struct Notice(NoticeKind Kind, TrackEntry Entry, SkeletonEvent? Event);
}
