using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Binding;

/// <summary>
/// Press and leave events for any UI element: a pointer down fires <see cref="onPress"/>; the pointer
/// leaving the element after a press fires <see cref="onExit"/>. A release does not end the press.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class ButtonEvent : Behaviour, IPointerDownHandler, IPointerExitHandler, IPointerClickHandler, IPointerEnterHandler
{
    /// <summary>Pressed since the last pointer down, until the pointer leaves.</summary>
    public bool isPressed;

    [LuaHide]
    public UIEvent m_OnPress = new();

    [LuaHide]
    public UIEvent m_OnExit = new();

    /// <summary>Fired on a pointer down.</summary>
    public UIEvent onPress
    {
        get => m_OnPress;
        set => m_OnPress = value;
    }

    /// <summary>Fired when the pointer leaves a pressed element.</summary>
    public UIEvent onExit
    {
        get => m_OnExit;
        set => m_OnExit = value;
    }

    public void Press() => m_OnPress.Invoke();

    public void Exit() => m_OnExit.Invoke();

    public void OnPointerDown(PointerEventData eventData)
    {
        Press();
        isPressed = true;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!isPressed) return;
        isPressed = false;
        Exit();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
    }
}
