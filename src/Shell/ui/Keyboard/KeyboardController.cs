using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// Keeps a chat-style input panel above the native keyboard: when the keyboard shows or hides, the panel
/// moves up by the keyboard's height (in the layout's 1280-high units) or back to its resting place, its
/// background stretches down to keep its lower edge on screen, and the scripts' "wrap.KeyboardController"
/// hears of it. The send key hands a non-empty text to the scripts and closes the keyboard; a touch above
/// the input area closes it too.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class KeyboardController : Behaviour
{
    /// <summary>The script module told about the keyboard.</summary>
    public const string ScriptModule = "wrap.KeyboardController";

    /// <summary>The native text field whose keyboard is controlled.</summary>
    public NativeInputField? InputText;

    /// <summary>The input panel that moves with the keyboard.</summary>
    public SceneObject? panel;

    /// <summary>The panel's local position when the component started: its resting place.</summary>
    public Vector3 panelPos;

    /// <summary>Screen pixels from the bottom above which a touch closes the keyboard; 0 until the first report.</summary>
    public float inputRectHeight;

    /// <summary>The rectangle of the panel's child "bg".</summary>
    public UIRect? BgRect;

    private readonly Action prepareHandler;
    private readonly Action<bool, int, int> showHandler;
    private readonly Action sendHandler;

    public KeyboardController()
    {
        prepareHandler = OnKeyboardPrepare;
        showHandler = OnShowKeyboard;
        sendHandler = OnSendKeyPress;
    }

    /// <summary>Subscribes this controller to the keyboard's three callbacks, dropping every earlier subscriber.</summary>
    public void AddListener()
    {
        RemoveListener();
        NativeKeyboard.onKeyboardPrepare += prepareHandler;
        NativeKeyboard.onKeyboardShow += showHandler;
        NativeKeyboard.onKeyPress += sendHandler;
    }

    /// <summary>Replaces the keyboard's three callbacks by handlers that do nothing: every subscriber is dropped.</summary>
    public void RemoveListener() => NativeKeyboard.ResetCallbacks();

    public void HideKeyboard() => InputText?.ShowKeyboard(false);

    public void SetTextData()
    {
        if (InputText is not null) InputText.Text = "Text by script";
    }

    public void OnReturn() => Log.Info(LogArea.UI, "OnReturn action");

    public void OnEdit(string text) => Log.Info(LogArea.UI, $"OnEdit action. Text: {text}");

    public void OnEndEdit(string text) => Log.Info(LogArea.UI, $"OnEdit action. Text: {text}");

    /// <summary>Moves the panel for a keyboard report and tells the scripts.</summary>
    public void OnShowKeyboard(bool isShow, int height, int barHeight)
    {
        if (IsDestroyed) return;
        Log.Info(LogArea.UI, $"Keyboad action, show = {isShow}, height = {height}, barHeight = {barHeight}");
        float h = NativeKeyboard.IsFullScreen ? height + barHeight : height;
        float screenHeight = Graphics.ScreenHeight;
        inputRectHeight = 1920f / screenHeight * 230f + h;
        var f = 1280f / screenHeight * h - 138f;
        Log.Info(LogArea.UI, $"Screen.height = {screenHeight.ToString(CultureInfo.InvariantCulture)}, f = {f.ToString(CultureInfo.InvariantCulture)}");
        if (panel is { IsDestroyed: false } moving)
        {
            if (isShow)
            {
                moving.Transform.LocalPosition = new Vector3(panelPos.X, panelPos.Y + f, panelPos.Z);
                SetBackground(77f - f);
            }
            else
            {
                SetBackground(77f);
                moving.Transform.LocalPosition = panelPos;
            }

            Log.Info(LogArea.UI, $"panel.localPosition = {Format(moving.Transform.LocalPosition)}");
        }

        CallScript("onShowKeyboard", isShow);
    }

    /// <summary>The send key: a non-empty text goes to the scripts, then the field and the keyboard close.</summary>
    public void OnSendKeyPress()
    {
        if (IsDestroyed || InputText is not { IsDestroyed: false } field || field.Text.Length == 0) return;
        CallScript("onSendKeyPress", null);
        field.SetVisible(false);
        field.ShowKeyboard(false);
    }

    protected override void Start()
    {
        if (panel is null) return;
        panelPos = panel.Transform.LocalPosition;
        BgRect = panel.FindChild("bg")?.Rect;
        Log.Info(LogArea.UI, $"panelPos init = {Format(panelPos)}");
    }

    protected override void Update()
    {
        var input = InputSystem.For(EngineHost.Current);
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began && touch.Position.Y >= inputRectHeight) HideKeyboard();
    }

    private void OnKeyboardPrepare()
    {
        if (!IsDestroyed) Log.Info(LogArea.UI, "Keyboad will show");
    }

    private void SetBackground(float bottom)
    {
        if (BgRect is not { IsDestroyed: false } bg) return;
        bg.OffsetMax = new Vector2(0f, 60f);
        bg.OffsetMin = new Vector2(0f, bottom);
    }

    /// <summary>Calls a function of the script module; skipped when no Lua manager is registered.</summary>
    private static void CallScript(string function, bool? argument)
    {
        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is not { State: not null } lua) return;
        using var module = lua.RequireTable(ScriptModule);
        using var call = module?.GetFunction(function);
        if (call is null)
        {
            Log.Error(LogArea.UI, $"KeyboardController: require \"{ScriptModule}\" must return a table with the function {function}");
            return;
        }

        if (argument is { } value) call.Invoke(value);
        else call.Invoke();
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");
}
