namespace Tarnvale.Engine.Core;

/// <summary>
/// An engine operation that finishes later (HTTP request, scene load, bundle load). It completes on
/// the main thread, and a routine that yields it resumes once <see cref="IsDone"/> is true.
/// </summary>
public abstract class EngineOperation
{
    private Action<EngineOperation>? completed;

    /// <summary>True once the operation has finished, whether it succeeded or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Progress from 0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised on the main thread when the operation finishes; a late subscriber is called at once.</summary>
    public event Action<EngineOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>. Call on the main thread.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
