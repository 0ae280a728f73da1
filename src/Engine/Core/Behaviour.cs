using System.Collections;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Core;

/// <summary>
/// A component with an enabled flag and the lifecycle callbacks, in this order: <see cref="Awake"/>
/// (when added, or when its object first becomes active), <see cref="OnEnable"/>, <see cref="Start"/>
/// before its first update, <see cref="FixedUpdate"/>/<see cref="Update"/>/<see cref="LateUpdate"/>,
/// <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Whether the behaviour takes part in updates. Toggling it calls OnEnable or OnDisable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            MainThreadAssert.Check($"a {GetType().Name} was enabled or disabled");
            enabled = value;
            if (!IsDestroyed) EngineHost.Current.Behaviours.EnabledChanged(this);
        }
    }

    /// <summary>True when enabled, awake and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsEnabledState;

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool IsEnabledState { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    internal int FixedUpdateSlot { get; set; } = -1;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The window gained (true) or lost (false) the focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Starts a routine on this behaviour. It runs at once up to its first yield, then resumes as its
    /// yields say; it ends with the behaviour's object (destroyed or deactivated).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null) =>
        EngineHost.Current.Routines.Start(this, routine, name ?? RoutineScheduler.NameOf(routine));

    /// <summary>Starts the routine method of this name on this behaviour (a method returning IEnumerator).</summary>
    public Routine StartRoutine(string methodName, object? argument = null)
    {
        var method = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            ?? throw new MissingMethodException($"{GetType().Name} has no routine method named '{methodName}'.");
        var arguments = method.GetParameters().Length == 0 ? null : new[] { argument };
        if (method.Invoke(this, arguments) is not IEnumerator enumerator)
            throw new InvalidOperationException($"{GetType().Name}.{methodName} does not return IEnumerator, so it cannot run as a routine.");
        return StartRoutine(enumerator, methodName);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this behaviour started under this name.</summary>
    public void StopRoutine(string name) => EngineHost.Current.Routines.StopByName(this, name);

    public void StopAllRoutines() => EngineHost.Current.Routines.StopAll(this);
}
