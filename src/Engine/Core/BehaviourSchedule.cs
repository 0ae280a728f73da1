using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Core;

/// <summary>
/// Runs the behaviours' lifecycle callbacks and keeps the per-phase lists the frame loop walks.
/// Only behaviours that override a phase's callback are in that phase's list, and removal leaves a
/// hole that is compacted after the walk, so adding and removing during a walk is safe and a frame
/// allocates nothing.
/// </summary>
public sealed class BehaviourSchedule
{
    private readonly PhaseList updates = new(b => b.UpdateSlot, (b, i) => b.UpdateSlot = i);
    private readonly PhaseList lateUpdates = new(b => b.LateUpdateSlot, (b, i) => b.LateUpdateSlot = i);
    private readonly PhaseList fixedUpdates = new(b => b.FixedUpdateSlot, (b, i) => b.FixedUpdateSlot = i);
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<Behaviour> startsRunning = new();
    private readonly List<Behaviour> enabledBehaviours = new();

    /// <summary>Behaviours currently enabled on active objects, in enabling order.</summary>
    public IReadOnlyList<Behaviour> Enabled => enabledBehaviours;

    /// <summary>Number of behaviours in the update list.</summary>
    public int UpdateCount => updates.Count;

    internal void Activate(Behaviour behaviour)
    {
        if (!behaviour.IsAwake)
        {
            behaviour.IsAwake = true;
            Invoke(behaviour, static b => b.Awake(), "Awake");
            if (behaviour.IsDestroyed || !behaviour.SceneObject.ActiveInHierarchy) return;
        }

        if (behaviour.Enabled && !behaviour.IsEnabledState) Enable(behaviour);
    }

    internal void Deactivate(Behaviour behaviour)
    {
        if (behaviour.IsEnabledState) Disable(behaviour);
    }

    internal void EnabledChanged(Behaviour behaviour)
    {
        if (behaviour.Enabled)
        {
            if (behaviour.SceneObject.ActiveInHierarchy) Activate(behaviour);
        }
        else
        {
            Deactivate(behaviour);
        }
    }

    internal void Destroyed(Behaviour behaviour)
    {
        Deactivate(behaviour);
        pendingStarts.Remove(behaviour);
        if (behaviour.IsAwake) Invoke(behaviour, static b => b.OnDestroy(), "OnDestroy");
        EngineHost.Current.Routines.StopAll(behaviour);
    }

    private void Enable(Behaviour behaviour)
    {
        behaviour.IsEnabledState = true;
        enabledBehaviours.Add(behaviour);
        var overrides = CallbackOverrides.Of(behaviour.GetType());
        if (overrides.Update) updates.Add(behaviour);
        if (overrides.LateUpdate) lateUpdates.Add(behaviour);
        if (overrides.FixedUpdate) fixedUpdates.Add(behaviour);
        if (!behaviour.IsStarted && !pendingStarts.Contains(behaviour)) pendingStarts.Add(behaviour);
        Invoke(behaviour, static b => b.OnEnable(), "OnEnable");
    }

    private void Disable(Behaviour behaviour)
    {
        behaviour.IsEnabledState = false;
        enabledBehaviours.Remove(behaviour);
        updates.Remove(behaviour);
        lateUpdates.Remove(behaviour);
        fixedUpdates.Remove(behaviour);
        Invoke(behaviour, static b => b.OnDisable(), "OnDisable");
    }

    /// <summary>Start for every behaviour enabled since the last call, before its first update.</summary>
    internal void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startsRunning.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var behaviour in startsRunning)
            {
                if (behaviour.IsStarted || !behaviour.IsEnabledState) continue;
                behaviour.IsStarted = true;
                Invoke(behaviour, static b => b.Start(), "Start");
            }

            startsRunning.Clear();
        }
    }

    internal void RunUpdate() => updates.Run<UpdateCall>(Phase.Update);

    internal void RunLateUpdate() => lateUpdates.Run<LateUpdateCall>(Phase.LateUpdate);

    internal void RunFixedUpdate() => fixedUpdates.Run<FixedUpdateCall>(Phase.FixedUpdate);

    // One struct per phase: the walk is compiled once per phase with the call inlined, so the inner
    // loop holds no phase switch.
    private interface IPhaseCall
    {
        void Call(Behaviour behaviour);
    }

    private readonly struct UpdateCall : IPhaseCall
    {
        public void Call(Behaviour behaviour) => behaviour.Update();
    }

    private readonly struct LateUpdateCall : IPhaseCall
    {
        public void Call(Behaviour behaviour) => behaviour.LateUpdate();
    }

    private readonly struct FixedUpdateCall : IPhaseCall
    {
        public void Call(Behaviour behaviour) => behaviour.FixedUpdate();
    }

    private enum Phase
    {
        Update,
        LateUpdate,
        FixedUpdate,
    }

    /// <summary>Tells every enabled behaviour about a focus or pause change, or the quit.</summary>
    internal void Broadcast(Action<Behaviour> callback, string name)
    {
        foreach (var behaviour in enabledBehaviours.ToArray())
        {
            if (behaviour.IsEnabledState) Invoke(behaviour, callback, name);
        }
    }

    internal static void Invoke(Behaviour behaviour, Action<Behaviour> callback, string name)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"{behaviour.GetType().Name}.{name} on '{behaviour.OwnerOrNull?.Name}'");
        }
    }

    private sealed class PhaseList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        private Behaviour?[] items = new Behaviour?[64];
        private int count;
        private int holes;
        private int walking;
        private int cursor;

        public int Count => count - holes;

        public void Add(Behaviour behaviour)
        {
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            setSlot(behaviour, count);
            items[count++] = behaviour;
        }

        public void Remove(Behaviour behaviour)
        {
            var slot = getSlot(behaviour);
            if (slot < 0 || slot >= count || !ReferenceEquals(items[slot], behaviour)) return;
            items[slot] = null;
            setSlot(behaviour, -1);
            holes++;
            if (walking == 0) Compact();
        }

        public void Run<TCall>(Phase phase)
            where TCall : struct, IPhaseCall
        {
            walking++;
            // Behaviours added during the walk wait for the next frame, as their Start must run first.
            var end = count;
            var i = 0;
            try
            {
                while (i < end)
                {
                    try
                    {
                        i = Walk<TCall>(i, end);
                    }
                    catch (Exception exception)
                    {
                        var failed = items[cursor];
                        Log.Exception(exception, $"{failed?.GetType().Name}.{phase} on '{failed?.OwnerOrNull?.Name}'");
                        i = cursor + 1;
                    }
                }
            }
            finally
            {
                walking--;
            }

            if (holes > 0 && walking == 0) Compact();
        }

        // The walk has no handler of its own, so its index stays in a register; the slot being called is
        // stored for the caller's handler instead (a store per call, off the loop's dependency chain).
        private int Walk<TCall>(int from, int end)
            where TCall : struct, IPhaseCall
        {
            for (var i = from; i < end; i++)
            {
                var behaviour = items[i];
                if (behaviour is null || !behaviour.IsStarted) continue;
                cursor = i;
                default(TCall).Call(behaviour);
            }

            return end;
        }

        private void Compact()
        {
            var write = 0;
            for (var read = 0; read < count; read++)
            {
                var behaviour = items[read];
                if (behaviour is null) continue;
                if (write != read)
                {
                    items[write] = behaviour;
                    setSlot(behaviour, write);
                }

                write++;
            }

            Array.Clear(items, write, count - write);
            count = write;
            holes = 0;
        }
    }
}
