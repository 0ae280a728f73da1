using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Events;

/// <summary>
/// Sends a UI event to the handlers on an object, or bubbles it to the first object upward that has a
/// handler. Only active objects and enabled behaviours receive events; a handler that throws is
/// logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var any = false;
        var components = target.Components;
        // The list may change while handlers run (a handler adds a component); walk a snapshot.
        var snapshot = components.Count <= 8 ? components.ToArray() : [.. components];
        foreach (var component in snapshot)
        {
            if (component is not T handler || !IsLive(component)) continue;
            any = true;
            try
            {
                call(handler, eventData);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"{typeof(T).Name} on '{target.Path}'");
            }
        }

        return any;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upward that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, call);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upward with a live handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var o = root; o is not null; o = o.Parent)
        {
            if (CanHandle<T>(o)) return o;
        }

        return null;
    }

    /// <summary>True when the object is active and has a live handler of type <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(SceneObject target) where T : class, IEventSystemHandler
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return false;
        foreach (var component in target.Components)
        {
            if (component is T && IsLive(component)) return true;
        }

        return false;
    }

    private static bool IsLive(Component component) => !component.IsDestroyed && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled);

    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly Action<IDragHandler, BaseEventData> Drag = (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly Action<IDropHandler, BaseEventData> Drop = (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = (h, e) => h.OnCancel(e);
    public static readonly Action<ISelectHandler, BaseEventData> Select = (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = (h, e) => h.OnUpdateSelected(e);
}
