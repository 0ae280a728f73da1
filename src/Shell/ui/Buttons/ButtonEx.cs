using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Binding;

/// <summary>
/// A button that repeats <see cref="onPress"/> every <see cref="m_holdTime"/> seconds while held, fires
/// <see cref="onPressUp"/> when the press ends, and fires <see cref="onDisableClick"/> instead of its click
/// when clicked while not interactable.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class ButtonEx : UIButton
{
    /// <summary>Fired repeatedly while the button is held.</summary>
    public UIEvent onPress = new();

    /// <summary>Fired when the press ends.</summary>
    public UIEvent onPressUp = new();

    /// <summary>Fired when the button is clicked while not interactable.</summary>
    public UIEvent onDisableClick = new();

    /// <summary>The pointer is down on the button.</summary>
    public bool isPress;

    /// <summary>Seconds held since the last <see cref="onPress"/>.</summary>
    public float pressTime;

    /// <summary>Seconds between two <see cref="onPress"/> firings.</summary>
    public float m_holdTime = 0.1f;

    public void SetHoldTime(float holdTime) => m_holdTime = holdTime;

    /// <summary>Ends the press as a pointer release would.</summary>
    public void SetPressUp()
    {
        isPress = false;
        pressTime = 0f;
        if (IsInteractable()) onPressUp.Invoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        isPress = true;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        SetPressUp();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) base.OnPointerClick(eventData);
        else onDisableClick.Invoke();
    }

    protected override void LateUpdate()
    {
        if (!isPress || pressTime >= m_holdTime) return;
        pressTime += Host.Time.DeltaTime;
        if (pressTime < m_holdTime) return;
        // The time past the hold time is dropped, not carried into the next repeat.
        pressTime = 0f;
        if (IsInteractable()) onPress.Invoke();
    }
}
