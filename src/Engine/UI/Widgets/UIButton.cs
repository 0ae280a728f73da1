using Tarnvale.Engine.Events;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.UI.Widgets;

/// <summary>
/// A button: a left click (or Enter while it is selected) on an interactable button runs its
/// <see cref="OnClick"/> listeners, the scene's first, then those scripts added, in order.
/// </summary>
public class UIButton : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Runs when the button is clicked.</summary>
    [SerializeField]
    public UIEvent OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != MouseButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    /// <summary>Clicks the button as a pointer would (nothing when it is not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
