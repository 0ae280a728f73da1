using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Input;

namespace Tarnvale.Engine.Events;

/// <summary>
/// The life of one pointer (a finger, or a mouse button) as the event system tracks it: where it is,
/// where it went down, what it is over, what it pressed and what it drags. Handlers receive it with
/// every pointer event; positions are screen pixels, y up.
/// </summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    /// <summary>The mouse's left, right and middle buttons are -1, -2 and -3; fingers are their finger ids.</summary>
    public const int MouseLeftId = -1;

    public const int MouseRightId = -2;

    public const int MouseMiddleId = -3;

    public int PointerId { get; set; }

    /// <summary>Which mouse button (left for fingers).</summary>
    public MouseButton Button { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel travel this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (the top ray-cast hit); null over nothing.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>Every object the pointer is inside, from the hit upward, that received an enter.</summary>
    public List<SceneObject> Hovered { get; } = [];

    /// <summary>The object that handled the press (it gets the up and may get the click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit at the press, whether or not it handled it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives the drag events.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object that handles a click of this press.</summary>
    public SceneObject? PointerClick { get; set; }

    /// <summary>The top hit this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The top hit when the pointer went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>True while a press may still become a click (false once a drag began).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Clicks in quick succession, counting this one.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public double ClickTime { get; set; }

    /// <summary>True while a drag is under way.</summary>
    public bool Dragging { get; set; }

    /// <summary>Whether the drag waits for the threshold; a handler may clear it in its potential-drag handler.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>True while the pointer is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    /// <summary>True when the pointer is down and moved.</summary>
    public bool IsDragging => Dragging;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (press {PressPosition}, over {PointerEnter?.Name ?? "nothing"}, pressed {PointerPress?.Name ?? "nothing"}, dragging {Dragging})";
}
