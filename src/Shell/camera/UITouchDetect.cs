using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Lua.Binding;

/// <summary>
/// Records whether the touch that began last began on a UI element, and switches multi-touch off for
/// the app (the city pans with one finger only). On the desktop the mouse's left button already
/// arrives as touch 0, so the touch path covers it.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class UITouchDetect : Behaviour
{
    /// <summary>Whether the touch that began last began over UI.</summary>
    public static bool s_bIsTouchOnUI;

    public static bool isTouchOnUI() => s_bIsTouchOnUI;

    protected override void Awake() => InputSystem.For(EngineHost.Current).MultiTouchEnabled = false;

    protected override void Update()
    {
        var host = EngineHost.Current;
        var input = InputSystem.For(host);
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        s_bIsTouchOnUI = EventSystem.For(host).IsPointerOverUI(touch.FingerId);
    }
}
