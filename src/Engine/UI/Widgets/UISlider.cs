using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.UI.Widgets;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers if asked) shown by a
/// fill rectangle that stretches to it and a handle that sits at it. Pressing or dragging anywhere on
/// the slider moves the value to the pointer (keeping the grab offset when the handle itself is
/// dragged); arrow keys step it while it is selected. Every change runs <see cref="OnValueChanged"/>.
/// </summary>
public sealed class UISlider : Selectable, IDragHandler, IInitializePotentialDragHandler, IUpdateSelectedHandler
{
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;
    private SliderDirection direction;
    private Vector2 grabOffset;

    /// <summary>The rectangle stretched from the start to the value.</summary>
    [SerializeField]
    public UIRect? FillRect { get; set; }

    /// <summary>The rectangle placed at the value.</summary>
    [SerializeField]
    public UIRect? HandleRect { get; set; }

    [SerializeField]
    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    [SerializeField]
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            SetValue(this.value, true);
        }
    }

    [SerializeField]
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            SetValue(this.value, true);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    [SerializeField]
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            SetValue(this.value, true);
        }
    }

    /// <summary>The value, kept between the bounds.</summary>
    [SerializeField]
    public float Value
    {
        get => value;
        set => SetValue(value, true);
    }

    /// <summary>The value as 0 (at <see cref="MinValue"/>) to 1 (at <see cref="MaxValue"/>).</summary>
    public float NormalizedValue
    {
        get => Math.Abs(maxValue - minValue) < float.Epsilon ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Runs with the new value whenever it changes.</summary>
    [SerializeField]
    public UIEvent<float> OnValueChanged { get; set; } = new();

    /// <summary>Sets the value without running <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => SetValue(newValue, false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetValue(value, false);
        UpdateVisuals();
    }

    // A slider that cannot be moved (a progress bar) must not start drags at once, or it would
    // cancel the clicks of buttons laid over it.
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) eventData.UseDragThreshold = false;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        grabOffset = Vector2.Zero;
        if (HandleRect is { IsDestroyed: false } handle && UIRectUtility.RectangleContainsScreenPoint(handle, eventData.Position))
            grabOffset = UIRectUtility.ScreenPointToLocalPoint(handle, eventData.Position) - handle.LocalRect.Center;
        else
        {
            MoveTo(eventData.Position);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        MoveTo(eventData.Position);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        var input = Events.Input;
        var step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var sign = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? -1f : 1f;
        var increase = horizontal ? Key.Right : Key.Up;
        var decrease = horizontal ? Key.Left : Key.Down;
        if (input.GetKeyPressed(increase))
        {
            Value += step * sign;
            eventData.Use();
        }
        else if (input.GetKeyPressed(decrease))
        {
            Value -= step * sign;
            eventData.Use();
        }
    }

    private void SetValue(float input, bool notify)
    {
        var low = Math.Min(minValue, maxValue);
        var high = Math.Max(minValue, maxValue);
        var next = float.IsNaN(input) ? low : Math.Clamp(input, low, high);
        if (wholeNumbers) next = MathF.Round(next);
        if (next == value && !float.IsNaN(value))
        {
            UpdateVisuals();
            return;
        }

        value = next;
        UpdateVisuals();
        if (notify && !IsDestroyed) OnValueChanged.Invoke(value);
    }

    private void MoveTo(Vector2 screenPosition)
    {
        var area = (HandleRect ?? FillRect)?.SceneObject.Parent?.Rect ?? SceneObject.Rect;
        if (area is null) return;
        var point = UIRectUtility.ScreenPointToLocalPoint(area, screenPosition) - grabOffset;
        var r = area.LocalRect;
        var axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        var length = axis == 0 ? r.Width : r.Height;
        if (length <= 0f) return;
        var t = Math.Clamp(((axis == 0 ? point.X : point.Y) - (axis == 0 ? r.XMin : r.YMin)) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1f - n);
            else Set(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
