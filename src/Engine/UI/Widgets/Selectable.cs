using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.UI.Widgets;

/// <summary>
/// The base of widgets a pointer or the keyboard works: it is interactable or not (also switched off by
/// visibility groups above it), tracks whether a pointer is over it, pressing it, and whether it is
/// selected, and shows that state by a colour tint or a sprite swap on its target graphic.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private bool pointerInside;
    private bool pointerDown;
    private bool selected;
    private SelectionState shown = (SelectionState)(-1);
    private ColorBlock colors = ColorBlock.Default;

    /// <summary>Whether the widget responds. Off, it shows the disabled state and sends no events.</summary>
    [SerializeField]
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && selected && EngineHost.HasCurrent) EventSystem.For(EngineHost.Current).SetSelectedObject(null);
            RefreshState();
        }
    }

    [SerializeField]
    public Transition Transition { get; set; } = Transition.ColorTint;

    /// <summary>The graphic the transition acts on (usually the widget's background image).</summary>
    [SerializeField]
    public UIGraphic? TargetGraphic { get; set; }

    [SerializeField]
    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value ?? ColorBlock.Default;
            ShowState(true);
        }
    }

    [SerializeField]
    public SpriteState SpriteState { get; set; } = new();

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (selected) return SelectionState.Selected;
            return pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>True while a pointer is held on the widget.</summary>
    public bool IsPressed => pointerDown && IsInteractable();

    /// <summary>True while a pointer is over the widget.</summary>
    public bool IsPointerInside => pointerInside;

    /// <summary>True when the widget is the selected object.</summary>
    public bool IsSelected => selected;

    /// <summary>Interactable here and allowed by every visibility group above.</summary>
    public bool IsInteractable() => interactable && !IsDestroyed && VisibilityGroup.AllowsInteraction(SceneObject);

    protected EventSystem Events => EventSystem.For(EngineHost.Current);

    /// <summary>The UI of the running engine.</summary>
    protected UISystem UI => UISystem.For(EngineHost.Current);

    protected internal override void Awake()
    {
        TargetGraphic ??= SceneObject.GetComponent<UIGraphic>();
    }

    protected internal override void OnEnable() => ShowState(true);

    protected internal override void OnDisable()
    {
        pointerInside = false;
        pointerDown = false;
        selected = false;
        ShowState(true);
    }

    /// <summary>Makes this the selected object.</summary>
    public virtual void Select()
    {
        if (!IsInteractable()) return;
        Events.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != MouseButton.Left) return;
        if (IsInteractable()) Events.SetSelectedObject(SceneObject, eventData);
        pointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != MouseButton.Left) return;
        pointerDown = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        RefreshState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        selected = true;
        RefreshState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        selected = false;
        RefreshState();
    }

    /// <summary>Shows the current state if it changed (visibility groups call it when they switch).</summary>
    public void RefreshState() => ShowState(false);

    private void ShowState(bool instant)
    {
        if (IsDestroyed) return;
        var state = IsActiveAndEnabled ? CurrentState : SelectionState.Normal;
        if (state == shown && !instant) return;
        shown = state;
        switch (Transition)
        {
            case Transition.ColorTint when TargetGraphic is { IsDestroyed: false } graphic:
                graphic.CrossFadeColor(colors.For(state), instant ? 0f : colors.FadeDuration, ignoreTimeScale: true);
                break;
            case Transition.SpriteSwap when TargetGraphic is UIImage { IsDestroyed: false } image:
                image.OverrideSprite = SpriteState.For(state);
                break;
        }

        OnStateShown(state);
    }

    /// <summary>Called after the state's look was applied.</summary>
    protected virtual void OnStateShown(SelectionState state)
    {
    }
}
