using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: each layer plays a state's clip, takes
/// the transitions whose conditions hold, and writes the sampled values into the object and its
/// children. Events of the clips call methods on the object's behaviours (and raise
/// <see cref="EventFired"/>) once each time playback passes them, in either direction.
/// </summary>
/// <remarks>
/// <see cref="Speed"/> scales every layer and may be negative to play backwards. In playback mode
/// (<see cref="StartPlayback"/>) the animator takes no transitions, so a script can scrub the current
/// state with <see cref="Play(string, int, float)"/> and the speed; normalised time then runs freely
/// below 0 and beyond 1 while clips are sampled at their start or end.
/// </remarks>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<AnimationClip, Slot[]> slots = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(SceneObject, string, string), BoundProperty> known = new();
    private readonly List<BoundProperty> properties = [];
    private BoundProperty[] propertyArray = [];
    private AnimationClip? lastClip;
    private Slot[] lastSlots = [];
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private List<AnimationEvent> pending = [];
    private List<AnimationEvent> firing = [];
    private AnimatorController? controller;
    private AnimatorLayerRun[] layers = [];
    private float[] parameters = [];
    private bool playback;

    /// <summary>The controller to run; setting it starts every layer in its default state with default parameters.</summary>
    [SerializeField]
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            Rebuild();
        }
    }

    /// <summary>Overall playback speed: 1 is normal, 0 holds, −1 plays backwards.</summary>
    [SerializeField]
    public float Speed { get; set; } = 1f;

    [SerializeField]
    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>True in playback mode, where no transitions are taken.</summary>
    public bool IsInPlayback => playback;

    /// <summary>Number of layers of the controller (0 without one).</summary>
    public int LayerCount => layers.Length;

    /// <summary>Raised for every event playback passes, before the object's methods are called.</summary>
    public event Action<AnimationEvent>? EventFired;

    /// <summary>Switches playback mode on: transitions stop, the script drives time by speed and <see cref="Play(string, int, float)"/>.</summary>
    public void StartPlayback() => playback = true;

    /// <summary>Switches playback mode off: transitions are taken again.</summary>
    public void StopPlayback() => playback = false;

    /// <summary>
    /// Jumps to <paramref name="stateName"/> on <paramref name="layer"/> (−1: the first layer that has
    /// it) at <paramref name="normalizedTime"/>; negative infinity starts the state from its beginning,
    /// or keeps the time when it is already the current state. Takes effect at once.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!TryFindState(stateName, layer, out var run, out var state)) return;
        var same = run.State == state && !run.InTransition;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (!same) run.Enter(state, 0);
            return;
        }

        if (float.IsNaN(normalizedTime)) return;
        var time = (double)normalizedTime * run.Layer.States[state].Length;
        if (same)
        {
            // Scrubbing the current state moves it without replaying events at the new time.
            run.Time = time;
            run.Fresh = false;
        }
        else
        {
            run.Enter(state, time);
        }
    }

    /// <summary>Starts a cross-fade of <paramref name="durationSeconds"/> to a state, as a transition would.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = -1, float normalizedTime = 0f)
    {
        if (!TryFindState(stateName, layer, out var run, out var state)) return;
        StartTransition(run, state, durationSeconds, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    /// <summary>Where a layer stands now. A layer that does not exist answers with an empty state.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)layers.Length) return default;
        var run = layers[layer];
        return Info(run.CurrentState, run.Time);
    }

    /// <summary>The state a running cross-fade leads to, or an empty state.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)layers.Length || !layers[layer].InTransition) return default;
        var run = layers[layer];
        return Info(run.Layer.States[run.Next], run.NextTime);
    }

    /// <summary>The current state's normalised time on a layer (0 for a layer that does not exist); scripts read this.</summary>
    public float GetNormalizedTime(int layer) => GetCurrentAnimatorStateInfo(layer).NormalizedTime;

    /// <summary>The current state's name on a layer, or null for a layer that does not exist.</summary>
    public string? GetCurrentStateName(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].CurrentState.Name : null;

    /// <summary>True while a layer cross-fades between two states.</summary>
    public bool IsInTransition(int layer) => (uint)layer < (uint)layers.Length && layers[layer].InTransition;

    /// <summary>True when the layer has a state of that name.</summary>
    public bool HasState(int layer, string stateName) => (uint)layer < (uint)layers.Length && layers[layer].Layer.IndexOf(stateName) is not null;

    public float GetFloat(string name) => Parameter(name, out var i) ? parameters[i] : 0f;

    public int GetInteger(string name) => Parameter(name, out var i) ? (int)parameters[i] : 0;

    public bool GetBool(string name) => Parameter(name, out var i) && parameters[i] != 0f;

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);

    /// <summary>Finds the animated objects again (after children were added or renamed).</summary>
    public void Rebind()
    {
        slots.Clear();
        known.Clear();
        properties.Clear();
        propertyArray = [];
        lastClip = null;
    }

    /// <summary>
    /// Advances by <paramref name="deltaSeconds"/> (times <see cref="Speed"/>), takes transitions,
    /// writes the pose and calls the events passed. The frame loop calls it; 0 applies the pose now.
    /// </summary>
    public void Evaluate(float deltaSeconds)
    {
        if (controller is null || layers.Length == 0) return;
        var step = (double)deltaSeconds * Speed;
        if (!double.IsFinite(step)) step = 0;
        foreach (var run in layers) Advance(run, step);

        for (var i = 0; i < layers.Length; i++)
        {
            var run = layers[i];
            var weight = i == 0 ? 1f : run.Layer.Weight;
            if (weight <= 0f) continue;
            Sample(run.CurrentState, run.Time, weight);
            if (run.InTransition) Sample(run.Layer.States[run.Next], run.NextTime, weight * Math.Clamp(run.FadeElapsed / run.FadeDuration, 0f, 1f));
        }

        var bound = propertyArray;
        for (var i = 0; i < bound.Length; i++)
        {
            if (bound[i].IsAlive) bound[i].Flush();
        }

        if (pending.Count > 0) FireEvents();
    }

    protected internal override void OnEnable() => AnimatorSystem.For(EngineHost.Current).Add(this);

    protected internal override void OnDisable()
    {
        if (EngineHost.HasCurrent) AnimatorSystem.For(EngineHost.Current).Remove(this);
    }

    private void Rebuild()
    {
        Rebind();
        parameterIndex.Clear();
        pending.Clear();
        warned.Clear();
        if (controller is null)
        {
            layers = [];
            parameters = [];
            return;
        }

        layers = controller.Layers.Select(l => new AnimatorLayerRun(l)).ToArray();
        parameters = controller.Parameters.Select(p => p.DefaultValue).ToArray();
        for (var i = 0; i < controller.Parameters.Count; i++) parameterIndex[controller.Parameters[i].Name] = i;
    }

    private void Advance(AnimatorLayerRun run, double step)
    {
        var time = run.Time;
        var before = time;
        var fresh = run.Fresh;
        AdvanceState(run.CurrentState, ref time, ref fresh, step);
        run.Time = time;
        run.Fresh = fresh;
        if (run.InTransition)
        {
            var nextTime = run.NextTime;
            var nextFresh = run.NextFresh;
            AdvanceState(run.Layer.States[run.Next], ref nextTime, ref nextFresh, step);
            run.NextTime = nextTime;
            run.NextFresh = nextFresh;
            run.FadeElapsed += (float)Math.Abs(step);
            if (run.FadeElapsed >= run.FadeDuration)
            {
                run.State = run.Next;
                run.Time = run.NextTime;
                run.Fresh = run.NextFresh;
                run.Next = -1;
            }

            return;
        }

        if (!playback) TakeTransition(run, before);
    }

    private void AdvanceState(AnimatorState state, ref double time, ref bool fresh, double step)
    {
        var speed = state.Speed;
        if (state.SpeedParameter is { } name && parameterIndex.TryGetValue(name, out var p)) speed *= parameters[p];
        var delta = step * speed;
        if (delta == 0) return;
        var before = time;
        time += delta;
        if (state.Clip is { Events.Count: > 0 } clip) CollectEvents(clip, before, time, fresh);
        fresh = false;
    }

    private void CollectEvents(AnimationClip clip, double before, double after, bool includeStart)
    {
        var length = (double)clip.Length;
        var events = clip.Events;
        if (length <= 0)
        {
            if (includeStart) pending.AddRange(events);
            return;
        }

        var forward = after > before;
        long first = 0, last = 0;
        if (clip.Loop)
        {
            first = (long)Math.Floor(Math.Min(before, after) / length);
            last = (long)Math.Floor(Math.Max(before, after) / length);
            // A huge step over a short loop fires a bounded number of passes rather than stalling the frame.
            if (last - first > 64)
            {
                if (forward) first = last - 64;
                else last = first + 64;
            }
        }

        if (forward)
        {
            for (var k = first; k <= last; k++)
            {
                foreach (var e in events)
                {
                    var at = k * length + e.Time;
                    if ((at > before || (includeStart && at == before)) && at <= after) pending.Add(e);
                }
            }
        }
        else
        {
            for (var k = last; k >= first; k--)
            {
                for (var i = events.Count - 1; i >= 0; i--)
                {
                    var at = k * length + events[i].Time;
                    if ((at < before || (includeStart && at == before)) && at >= after) pending.Add(events[i]);
                }
            }
        }
    }

    private void TakeTransition(AnimatorLayerRun run, double before)
    {
        var transitions = run.Layer.Transitions;
        // Transitions from any state are tested first, then those of the current state, in order.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var t in transitions)
            {
                if ((pass == 0) != (t.From is null)) continue;
                if (pass == 1 && run.Layer.IndexOf(t.From!) != run.State) continue;
                var to = run.Layer.IndexOf(t.To)!.Value;
                if (t.From is null && to == run.State && !t.CanTransitionToSelf) continue;
                if (t.ExitTime is { } exit && !ReachedExit(run.CurrentState, before, run.Time, exit)) continue;
                if (!ConditionsHold(t)) continue;
                foreach (var c in t.Conditions)
                {
                    if (controller!.Parameters[parameterIndex[c.Parameter]].Type == AnimatorParameterType.Trigger) parameters[parameterIndex[c.Parameter]] = 0f;
                }

                StartTransition(run, to, t.Duration, t.Offset);
                return;
            }
        }
    }

    /// <summary>
    /// Whether the state has reached a transition's exit time: once its normalised time is there, or,
    /// for a looping state and an exit time below 1, when this advance passed that point of a pass
    /// (so the transition waits for the next pass rather than firing at once).
    /// </summary>
    private static bool ReachedExit(AnimatorState state, double before, double after, float exit)
    {
        var length = state.Length;
        if (!state.Loop || exit >= 1f) return after / length >= exit;
        return Math.Floor(before / length - exit) < Math.Floor(after / length - exit);
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var v = parameters[parameterIndex[c.Parameter]];
            var holds = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!holds) return false;
        }

        return true;
    }

    private static void StartTransition(AnimatorLayerRun run, int to, float duration, float offset)
    {
        var time = (double)offset * run.Layer.States[to].Length;
        if (duration <= 0f)
        {
            run.Enter(to, time);
            return;
        }

        run.Next = to;
        run.NextTime = time;
        run.NextFresh = true;
        run.FadeElapsed = 0f;
        run.FadeDuration = duration;
    }

    private void Sample(AnimatorState state, double time, float weight)
    {
        if (state.Clip is not { } clip || weight <= 0f) return;
        var length = clip.Length;
        float t;
        if (length <= 0f) t = 0f;
        else if (clip.Loop)
        {
            var wrapped = time % length;
            t = (float)(wrapped < 0 ? wrapped + length : wrapped);
        }
        else t = (float)Math.Clamp(time, 0, length);

        var bound = SlotsOf(clip);
        for (var i = 0; i < bound.Length; i++)
        {
            ref readonly var slot = ref bound[i];
            slot.Property?.Write(slot.Channel, slot.Curve.Evaluate(t), weight);
        }
    }

    private Slot[] SlotsOf(AnimationClip clip)
    {
        // Most frames sample the clip sampled last, so it skips the look-up.
        if (ReferenceEquals(clip, lastClip)) return lastSlots;
        if (!slots.TryGetValue(clip, out var bound)) bound = Bind(clip);
        lastClip = clip;
        lastSlots = bound;
        return bound;
    }

    private Slot[] Bind(AnimationClip clip)
    {
        var bound = new Slot[clip.Bindings.Count];
        for (var i = 0; i < bound.Length; i++)
        {
            var b = clip.Bindings[i];
            bound[i] = new Slot(null, 0, b.Curve);
            var target = b.Path.Length == 0 ? SceneObject : SceneObject.FindChild(b.Path);
            if (target is null)
            {
                Warn($"clip '{clip.Name}' animates '{b.Path}', which is not below '{SceneObject.Name}'");
                continue;
            }

            var found = AnimatedProperty.Bind(target, b.Component, b.Property, known, out var problem);
            if (found is not { } f)
            {
                Warn($"clip '{clip.Name}' cannot animate {b.Property}: {problem}");
                continue;
            }

            bound[i] = new Slot(f.Property, f.Channel, b.Curve);
            if (!properties.Contains(f.Property)) properties.Add(f.Property);
        }

        slots[clip] = bound;
        propertyArray = [.. properties];
        return bound;
    }

    private void FireEvents()
    {
        (pending, firing) = (firing, pending);
        try
        {
            foreach (var e in firing)
            {
                if (IsDestroyed) return;
                EventFired?.Invoke(e);
                if (!AnimationEventDispatcher.Deliver(SceneObject, e) && EventFired is null)
                    Warn($"animation event '{e.FunctionName}' has no receiver: no behaviour on '{SceneObject.Name}' has a method of that name");
            }
        }
        finally
        {
            firing.Clear();
        }
    }

    private bool TryFindState(string stateName, int layer, out AnimatorLayerRun run, out int state)
    {
        run = null!;
        state = -1;
        for (var i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (layers[i].Layer.IndexOf(stateName) is { } found)
            {
                run = layers[i];
                state = found;
                return true;
            }
        }

        Warn(controller is null ? $"cannot play '{stateName}': no controller is set" : $"state '{stateName}' is not on {(layer < 0 ? "any layer" : $"layer {layer}")} of '{controller.Name}'");
        return false;
    }

    private bool Parameter(string name, out int index)
    {
        if (parameterIndex.TryGetValue(name, out index)) return true;
        Warn($"parameter '{name}' does not exist{(controller is null ? " (no controller is set)" : $" in '{controller.Name}'")}");
        return false;
    }

    private void Set(string name, float value, AnimatorParameterType type)
    {
        if (!Parameter(name, out var i)) return;
        var actual = controller!.Parameters[i].Type;
        if (actual != type && !(type == AnimatorParameterType.Bool && actual == AnimatorParameterType.Trigger) && !(type is AnimatorParameterType.Float or AnimatorParameterType.Int && actual is AnimatorParameterType.Float or AnimatorParameterType.Int))
        {
            Warn($"parameter '{name}' is a {actual}, not a {type}");
            return;
        }

        parameters[i] = actual == AnimatorParameterType.Int ? MathF.Round(value) : value;
    }

    private AnimatorStateInfo Info(AnimatorState state, double time)
    {
        var length = state.Length;
        var speed = state.Speed;
        if (state.SpeedParameter is { } name && parameterIndex.TryGetValue(name, out var p)) speed *= parameters[p];
        return new AnimatorStateInfo(state.Name, (float)(time / length), length, speed * Speed, state.Loop);
    }

    /// <summary>One curve of a clip as this animator resolved it; a null property is a curve that found nothing.</summary>
    private readonly record struct Slot(BoundProperty? Property, int Channel, AnimationCurve Curve);

    private void Warn(string message)
    {
        if (warned.Add(message)) Log.Warning($"Animator on '{(IsDestroyed ? "?" : SceneObject.Name)}': {message}.");
    }
}
