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
    private readonly List<TListener> listeners = [];

    /// <summary>Listeners written in the scene.</summary>
    [SerializeField]
    public List<PersistentCall> PersistentCalls { get; set; } = [];

    /// <summary>Listeners added by code.</summary>
    public int ListenerCount => listeners.Count;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the last-added copy of <paramref name="listener"/>; nothing when it is not there.</summary>
    public void RemoveListener(TListener listener)
    {
        var index = listeners.LastIndexOf(listener);
        if (index >= 0) listeners.RemoveAt(index);
    }

    /// <summary>Removes every listener added by code (the scene's stay).</summary>
    public void RemoveAllListeners() => listeners.Clear();

    protected void InvokeAll(object? value, Type? valueType, Action<TListener> call)
    {
        foreach (var persistent in PersistentCalls.ToArray())
        {
            try
            {
                persistent.Invoke(value, valueType);
            }
            catch (Exception exception)
            {
                Log.Exception(exception.InnerException ?? exception, $"UI event listener {persistent.Method}");
            }
        }

        foreach (var listener in listeners.ToArray())
        {
            try
            {
                call(listener);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "UI event listener");
            }
        }
    }
}

/// <summary>An event without a value (a click, a submit).</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke() => InvokeAll(null, null, static l => l());
}

/// <summary>An event with a value (a slider's value, a scroll position, a text).</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value) => InvokeAll(value, typeof(T), l => l(value));
}
