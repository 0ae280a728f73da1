using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Binding;

/// <summary>
/// Shrinks its button to 95 % while pressed. A press near the edge whose point lies outside the shrunken
/// button when released, without the pointer having moved, still clicks: the button's own click would
/// miss it, so this component fires the click event itself.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class ButtonScale : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private const float PressedScale = 0.95f;
    private const float TweenSeconds = 0.05f;

    /// <summary>The resting scale.</summary>
    public Vector3 baseScale;

    [LuaHide]
    public UIButton? button { get; private set; }

    [LuaHide]
    public UIRect? rectTrans { get; private set; }

    /// <summary>The pointer position at the press.</summary>
    public Vector2 pos;

    public XTween? tweenDown { get; private set; }

    public XTween? tweenUp { get; private set; }

    /// <summary>Whether the press was inside the rectangle.</summary>
    public bool checkDown;

    /// <summary>Whether the release was inside the rectangle.</summary>
    public bool checkUp;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        checkDown = Inside(eventData.Position);
        if (button is not { IsDestroyed: false } target || !target.IsInteractable()) return;
        pos = eventData.Position;
        tweenDown = GameTween.DOScaleV(Transform, baseScale * PressedScale, TweenSeconds);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        checkUp = Inside(eventData.Position);
        var usable = button is { IsDestroyed: false } b && b.IsInteractable();
        if (!checkUp && checkDown && eventData.Position == pos && usable && button!.OnClick is not null) button.OnClick.Invoke();
        if (usable) tweenUp = GameTween.DOScaleV(Transform, baseScale, TweenSeconds);
    }

    protected override void Awake()
    {
        baseScale = Transform.LocalScale;
        rectTrans = SceneObject.Rect;
        button = SceneObject.GetComponent<UIButton>();
    }

    protected override void OnDestroy()
    {
        tweenDown?.Kill(false);
        tweenUp?.Kill(true);
    }

    private bool Inside(Vector2 screenPoint) => rectTrans is { IsDestroyed: false } rect && UIRectUtility.RectangleContainsScreenPoint(rect, screenPoint);
}
