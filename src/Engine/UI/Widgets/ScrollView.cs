using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.UI.Widgets;

/// <summary>
/// A viewport onto a larger content rectangle that the user drags, horizontally, vertically or both.
/// Released content keeps moving with inertia, slowing by <see cref="DecelerationRate"/> per second;
/// content pulled past its edges resists (elastic) and springs back in about <see cref="Elasticity"/>
/// seconds, or stops at them (clamped). Every change of position runs <see cref="OnValueChanged"/> with
/// the normalized position (0 is the left or bottom, 1 the right or top). The drag handlers are public so
/// that one view can hand a drag to another (nested views).
/// </summary>
public class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;
    private bool scrolling;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Rect viewBounds;
    private Rect contentBounds;
    private Rect prevViewBounds;
    private Rect prevContentBounds;
    private Vector2 prevPosition;
    private bool hasPrevious;

    /// <summary>The rectangle that moves.</summary>
    [SerializeField]
    public UIRect? Content { get; set; }

    /// <summary>The visible area; the view's own rectangle when not set.</summary>
    [SerializeField]
    public UIRect? Viewport { get; set; }

    [SerializeField]
    public bool Horizontal { get; set; } = true;

    [SerializeField]
    public bool Vertical { get; set; } = true;

    [SerializeField]
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside the view.</summary>
    [SerializeField]
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether released content keeps moving.</summary>
    [SerializeField]
    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of its speed moving content keeps after one second (0.135 by default).</summary>
    [SerializeField]
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units the content moves per notch of the wheel.</summary>
    [SerializeField]
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>Runs with the normalized position whenever the content or the view moved or resized.</summary>
    [SerializeField]
    public UIEvent<Vector2> OnValueChanged { get; set; } = new();

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>True while a drag moves the content.</summary>
    public bool IsDragging => dragging;

    /// <summary>The viewport in use.</summary>
    public UIRect ViewRect => Viewport ?? SceneObject.Rect ?? throw new InvalidOperationException($"ScrollView on '{Name}' needs a UI object.");

    /// <summary>The position as 0..1 on both axes (0 left or bottom, 1 right or top).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    private bool IsActive => IsActiveAndEnabled && Content is { IsDestroyed: false };

    /// <summary>Stops inertia and springing at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    protected internal override void OnDisable()
    {
        dragging = false;
        scrolling = false;
        velocity = Vector2.Zero;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        velocity = Vector2.Zero;
    }

    /// <summary>Starts a drag at the event's position (other views call it to hand a drag over).</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActive) return;
        UpdateBounds();
        pointerStartLocal = ToViewLocal(eventData.Position);
        contentStartPosition = Content!.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != MouseButton.Left || !IsActive) return;
        UpdateBounds();
        var delta = ToViewLocal(eventData.Position) - pointerStartLocal;
        var position = contentStartPosition + delta;
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }

        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // The wheel turned away from the user brings the top of the content into view: the content moves down.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }

        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        scrolling = true;
    }

    protected internal override void LateUpdate()
    {
        if (!IsActive) return;
        UpdateBounds();
        var deltaTime = EngineHost.Current.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var content = Content!;
        if (deltaTime > 0f)
        {
            if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
            {
                var position = content.AnchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = axis == 0 ? offset.X : offset.Y;
                    var speed = axis == 0 ? velocity.X : velocity.Y;
                    var at = axis == 0 ? position.X : position.Y;
                    if (MovementType == MovementType.Elastic && off != 0f)
                    {
                        var smooth = scrolling ? Elasticity * 3f : Elasticity;
                        at = Damping.SmoothDamp(at, at + off, ref speed, smooth, deltaTime);
                        if (MathF.Abs(speed) < 1f) speed = 0f;
                    }
                    else if (Inertia)
                    {
                        speed *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), deltaTime);
                        if (MathF.Abs(speed) < 1f) speed = 0f;
                        at += speed * deltaTime;
                    }
                    else
                    {
                        speed = 0f;
                    }

                    if (axis == 0)
                    {
                        position.X = at;
                        velocity.X = speed;
                    }
                    else
                    {
                        position.Y = at;
                        velocity.Y = speed;
                    }
                }

                if (MovementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
                SetContentPosition(position);
            }

            if (dragging && Inertia)
            {
                var measured = (content.AnchoredPosition - prevPosition) / deltaTime;
                velocity = Vector2.Lerp(velocity, measured, Math.Clamp(deltaTime * 10f, 0f, 1f));
            }
        }

        if (!hasPrevious || viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.AnchoredPosition != prevPosition)
        {
            if (hasPrevious) OnValueChanged.Invoke(NormalizedPosition);
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = content.AnchoredPosition;
            hasPrevious = true;
        }

        scrolling = false;
    }

    /// <summary>Moves the content, on the axes that scroll only.</summary>
    protected void SetContentPosition(Vector2 position)
    {
        var content = Content!;
        if (!Horizontal) position.X = content.AnchoredPosition.X;
        if (!Vertical) position.Y = content.AnchoredPosition.Y;
        if (position == content.AnchoredPosition) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    private float Normalized(int axis)
    {
        if (!IsActive) return 0f;
        UpdateBounds();
        var contentSize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        var viewSize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        var viewMin = axis == 0 ? viewBounds.XMin : viewBounds.YMin;
        var contentMin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        if (contentSize <= viewSize + 1e-4f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (!IsActive || float.IsNaN(value)) return;
        UISystem.For(EngineHost.Current).Layout.RunPending();
        UpdateBounds();
        var hidden = axis == 0 ? contentBounds.Width - viewBounds.Width : contentBounds.Height - viewBounds.Height;
        var targetMin = (axis == 0 ? viewBounds.XMin : viewBounds.YMin) - value * hidden;
        var shift = targetMin - (axis == 0 ? contentBounds.XMin : contentBounds.YMin);
        var content = Content!;
        var position = content.AnchoredPosition;
        if (MathF.Abs(shift) <= 0.01f) return;
        if (axis == 0) position.X += shift;
        else position.Y += shift;
        content.AnchoredPosition = position;
        if (axis == 0) velocity.X = 0f;
        else velocity.Y = 0f;
        UpdateBounds();
    }

    private Vector2 ToViewLocal(Vector2 screen)
    {
        var local = ViewRect.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(local.X, local.Y);
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.LocalRect;
        var content = Content!;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        // Content smaller than the view counts as the view's size, grown around its pivot.
        var size = max - min;
        var center = (min + max) / 2f;
        var excess = viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewBounds.Width;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewBounds.Height;
        }

        contentBounds = new Rect(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        if (Horizontal)
        {
            var min = contentBounds.XMin + delta.X;
            var max = contentBounds.XMax + delta.X;
            var minOffset = viewBounds.XMin - min;
            var maxOffset = viewBounds.XMax - max;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }

        if (Vertical)
        {
            var min = contentBounds.YMin + delta.Y;
            var max = contentBounds.YMax + delta.Y;
            var maxOffset = viewBounds.YMax - max;
            var minOffset = viewBounds.YMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }

        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
}
