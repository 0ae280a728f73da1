using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;

namespace Tarnvale.Engine.Events;

/// <summary>
/// Turns touches, the mouse and the keyboard into UI events, once per frame in the input phase:
/// it ray-casts under each pointer and sends down, up, click, enter, exit, potential drag, begin drag
/// (once the pointer has moved past <see cref="PixelDragThreshold"/>), drag, end drag, drop and scroll
/// to the handlers on the hit object or the first parent that has one; it keeps the selected object,
/// gives it the keyboard each frame and sends it submit (Enter) and cancel (Escape).
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private const double DoubleClickSeconds = 0.3;

    private readonly EngineHost host;
    private readonly InputSystem input;
    private readonly List<IRaycaster> raycasters = [];
    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<RaycastResult> hits = [];
    private readonly BaseEventData baseEvent;
    private SceneObject? selected;
    private bool selecting;

    private EventSystem(EngineHost host, InputSystem input)
    {
        this.host = host;
        this.input = input;
        baseEvent = new BaseEventData(this);
    }

    /// <summary>The event system of a host, added (after its input system) on first use.</summary>
    public static EventSystem For(EngineHost host)
    {
        var existing = host.GetSystem<EventSystem>();
        if (existing is not null) return existing;
        var created = new EventSystem(host, InputSystem.For(host));
        host.AddSystem(created);
        return created;
    }

    /// <summary>The input the events come from.</summary>
    public InputSystem Input => input;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    /// <summary>When false, no pointer or keyboard events are sent (the UI ignores input).</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The selected object (a focused text field, a button chosen by keyboard), or null.</summary>
    public SceneObject? SelectedObject => selected is { IsDestroyed: false } ? selected : null;

    /// <summary>Adds a ray caster; the UI adds its own the first time a canvas is enabled.</summary>
    public void AddRaycaster(IRaycaster raycaster)
    {
        if (raycasters.Contains(raycaster)) return;
        raycasters.Add(raycaster);
        raycasters.Sort((a, b) => b.Priority.CompareTo(a.Priority));
    }

    public void RemoveRaycaster(IRaycaster raycaster) => raycasters.Remove(raycaster);

    /// <summary>
    /// Makes <paramref name="target"/> the selected object: the old one gets a deselect, the new one a
    /// select. Null clears the selection.
    /// </summary>
    public void SetSelectedObject(SceneObject? target, BaseEventData? eventData = null)
    {
        if (selecting) return;
        if (ReferenceEquals(SelectedObject, target)) return;
        selecting = true;
        try
        {
            var data = eventData ?? ResetBase();
            ExecuteEvents.Execute(SelectedObject, data, ExecuteEvents.Deselect);
            selected = target;
            ExecuteEvents.Execute(target, data, ExecuteEvents.Select);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>
    /// True when the pointer's last ray cast this frame hit UI. The default is the mouse's left button;
    /// a finger id asks about that finger (finger 0 is the mouse while no touch screen is in use).
    /// </summary>
    public bool IsPointerOverUI(int pointerId = PointerEventData.MouseLeftId)
    {
        if (pointers.TryGetValue(pointerId, out var data)) return data.PointerEnter is not null;
        if (pointerId == 0 && !input.TouchScreenActive && pointers.TryGetValue(PointerEventData.MouseLeftId, out var mouse)) return mouse.PointerEnter is not null;
        return false;
    }

    /// <summary>The pointer data of a pointer seen this frame or held, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    /// <summary>Everything under <paramref name="screenPosition"/>, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPosition, results);
        return results;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with everything under the point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        foreach (var raycaster in raycasters) raycaster.Raycast(screenPosition, results);
        for (var i = 0; i < results.Count; i++) results[i] = results[i] with { Index = i };
    }

    /// <summary>Everything under the pointer of <paramref name="eventData"/>, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAll(eventData.Position, results);

    public void Tick(FramePhase phase, GameTime time)
    {
        if (phase != FramePhase.Input) return;
        if (selected is not null && (selected.IsDestroyed || !selected.ActiveInHierarchy)) selected = null;
        foreach (var raycaster in raycasters) raycaster.Prepare();
        if (!SendNavigationEvents) return;

        var used = SendUpdateSelected();
        if (input.TouchScreenActive) ProcessTouches();
        else ProcessMouse();
        if (!used) SendSubmitAndCancel();
    }

    private bool SendUpdateSelected()
    {
        if (SelectedObject is null) return false;
        var data = ResetBase();
        ExecuteEvents.Execute(SelectedObject, data, ExecuteEvents.UpdateSelected);
        return data.Used;
    }

    private void SendSubmitAndCancel()
    {
        if (SelectedObject is null) return;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
            ExecuteEvents.Execute(SelectedObject, ResetBase(), ExecuteEvents.Submit);
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Back))
            ExecuteEvents.Execute(SelectedObject, ResetBase(), ExecuteEvents.Cancel);
    }

    private void ProcessTouches()
    {
        foreach (var touch in input.Touches)
        {
            var fresh = !pointers.TryGetValue(touch.FingerId, out var data);
            if (fresh)
            {
                data = new PointerEventData(this) { PointerId = touch.FingerId, Position = touch.Position };
                pointers[touch.FingerId] = data;
            }

            data!.Reset();
            data.Button = MouseButton.Left;
            data.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.ScrollDelta = Vector2.Zero;
            var over = Cast(data);

            var pressed = touch.Phase == TouchPhase.Began;
            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (touch.Phase == TouchPhase.Canceled) data.EligibleForClick = false;
            if (pressed) HandleEnterAndExit(data, over);
            ProcessPress(data, pressed, released, over);
            if (!released)
            {
                HandleEnterAndExit(data, over);
                ProcessDrag(data);
            }
            else
            {
                HandleEnterAndExit(data, null);
                pointers.Remove(touch.FingerId);
            }
        }

        // A finger that disappeared without an end phase (source switched) is released without a click.
        foreach (var id in pointers.Keys.Where(id => id >= 0 && !input.Touches.Any(t => t.FingerId == id)).ToList())
        {
            var data = pointers[id];
            data.EligibleForClick = false;
            ProcessPress(data, false, true, null);
            HandleEnterAndExit(data, null);
            pointers.Remove(id);
        }
    }

    private static readonly (int Id, MouseButton Button)[] MouseButtonsInOrder =
        [(PointerEventData.MouseLeftId, MouseButton.Left), (PointerEventData.MouseRightId, MouseButton.Right), (PointerEventData.MouseMiddleId, MouseButton.Middle)];

    private void ProcessMouse()
    {
        if (!input.MousePresent) return;
        var left = MousePointer(PointerEventData.MouseLeftId, MouseButton.Left);
        var over = Cast(left);
        left.ScrollDelta = input.MouseScrollDelta;
        HandleEnterAndExit(left, over);

        foreach (var (id, button) in MouseButtonsInOrder)
        {
            var data = id == PointerEventData.MouseLeftId ? left : MousePointer(id, button);
            if (id != PointerEventData.MouseLeftId)
            {
                data.PointerCurrentRaycast = left.PointerCurrentRaycast;
                data.PointerEnter = left.PointerEnter;
            }

            ProcessPress(data, input.GetMouseButtonDown(button), input.GetMouseButtonUp(button), over);
            ProcessDrag(data);
        }

        if (left.ScrollDelta != Vector2.Zero) ExecuteEvents.ExecuteHierarchy(over, left, ExecuteEvents.Scroll);
    }

    private PointerEventData MousePointer(int id, MouseButton button)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { PointerId = id, Button = button, Position = input.MousePosition };
            pointers[id] = data;
        }

        data.Reset();
        data.Delta = input.MousePosition - data.Position;
        data.Position = input.MousePosition;
        return data;
    }

    private SceneObject? Cast(PointerEventData data)
    {
        RaycastAll(data.Position, hits);
        data.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        return data.PointerCurrentRaycast.SceneObject;
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released, SceneObject? over)
    {
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            data.IsPressed = true;

            if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != SelectedObject) SetSelectedObject(null, data);

            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDown);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            newPressed ??= newClick;

            var now = host.Time.UnscaledTime;
            data.ClickCount = newPressed is not null && newPressed == data.PointerPress && now - data.ClickTime < DoubleClickSeconds ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            data.PointerPress = newPressed;
            data.RawPointerPress = over;
            data.PointerClick = newClick;

            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }

        if (!released || !data.IsPressed) return;

        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerClick is not null && data.PointerClick == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClick);
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Drop);

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        data.Dragging = false;
        data.PointerDrag = null;
        data.IsPressed = false;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPressed || data.PointerDrag is null) return;
        if (!data.Dragging && (!data.UseDragThreshold || Vector2.DistanceSquared(data.PressPosition, data.Position) >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
            // A press that became a drag is no longer a click, even on the object that handles both.
            data.EligibleForClick = false;
        }

        if (!data.Dragging || !data.IsPointerMoving) return;
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    private static void HandleEnterAndExit(PointerEventData data, SceneObject? target)
    {
        if (target is null || data.PointerEnter is null)
        {
            // Deepest first: the object left, then each parent up the tree.
            for (var o = data.PointerEnter; o is not null; o = o.Parent)
            {
                if (data.Hovered.Remove(o)) ExecuteEvents.Execute(o, data, ExecuteEvents.PointerExit);
            }

            foreach (var hovered in data.Hovered.ToArray()) ExecuteEvents.Execute(hovered, data, ExecuteEvents.PointerExit);
            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (data.PointerEnter == target) return;
        var common = CommonRoot(data.PointerEnter, target);
        for (var o = data.PointerEnter; o is not null && o != common; o = o.Parent)
        {
            ExecuteEvents.Execute(o, data, ExecuteEvents.PointerExit);
            data.Hovered.Remove(o);
        }

        data.PointerEnter = target;
        for (var o = target; o is not null && o != common; o = o.Parent)
        {
            ExecuteEvents.Execute(o, data, ExecuteEvents.PointerEnter);
            data.Hovered.Add(o);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        {
            for (var y = b; y is not null; y = y.Parent)
            {
                if (x == y) return x;
            }
        }

        return null;
    }

    private BaseEventData ResetBase()
    {
        baseEvent.Reset();
        return baseEvent;
    }
}
