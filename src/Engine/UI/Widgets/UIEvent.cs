using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.UI.Widgets;

/// <summary>
/// A UI event (a click, a value change): listeners from the scene (<see cref="PersistentCalls"/>) run
/// first, then those added by code, each in the order it was added. A listener that throws is logged and
/// the others still run; listeners added or removed while the event runs take effect next time.
/// </summary>
public class UIEventBase<TListener> where TListener : Delegate
{
    // Replaced, never changed in place: a running invocation walks the array it started with, and an
    // invocation allocates nothing (scroll views raise their event every frame they move).
    private TListener[] listeners = [];

    /// <summary>Listeners written in the scene.</summary>
    [SerializeField]
    public List<PersistentCall> PersistentCalls { get; set; } = [];

    /// <summary>Listeners added by code.</summary>
    public int ListenerCount => listeners.Length;

    /// <summary>The listeners added by code, as of now.</summary>
    protected TListener[] Listeners => listeners;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last-added copy of <paramref name="listener"/>; nothing when it is not there.</summary>
    public void RemoveListener(TListener listener)
    {
        var index = Array.LastIndexOf(listeners, listener);
        if (index < 0) return;
        var kept = new TListener[listeners.Length - 1];
        Array.Copy(listeners, kept, index);
        Array.Copy(listeners, index + 1, kept, index, kept.Length - index);
        listeners = kept;
    }

    /// <summary>Removes every listener added by code (the scene's stay).</summary>
    public void RemoveAllListeners() => listeners = [];

    protected void InvokePersistent(object? value, Type? valueType)
    {
        if (PersistentCalls.Count == 0) return;
        foreach (var persistent in PersistentCalls.ToArray())
        {
            try
            {
                persistent.Invoke(value, valueType);
            }
            catch (Exception exception)
            {
                Log.Exception(LogArea.UI, exception.InnerException ?? exception, $"UI event listener {persistent.Method}");
            }
        }
    }

    protected static void ReportListenerFailure(Exception exception) => Log.Exception(LogArea.UI, exception, "UI event listener");
}

/// <summary>An event without a value (a click, a submit).</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        InvokePersistent(null, null);
        foreach (var listener in Listeners)
        {
            try
            {
                listener();
            }
            catch (Exception exception)
            {
                ReportListenerFailure(exception);
            }
        }
    }
}

/// <summary>An event with a value (a slider's value, a scroll position, a text).</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        // Checked here so that a value type is boxed only for scene listeners.
        if (PersistentCalls.Count > 0) InvokePersistent(value, typeof(T));
        foreach (var listener in Listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception exception)
            {
                ReportListenerFailure(exception);
            }
        }
    }
}
