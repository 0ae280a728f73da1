using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.References;

namespace LuaFramework;

/// <summary>
/// Tells the scripts when the app comes back to the foreground, by calling the script function
/// <c>focusNotify</c> of the module "net.NetWork", once the scripts asked for it with
/// <see cref="setInited"/>. On the desktop the window's focus stands for the app's foreground.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public partial class ApplicationFocusNotify : Behaviour
{
    /// <summary>The module that holds the notice function, and its field.</summary>
    public const string NoticeModule = "net.NetWork";
    public const string NoticeFunction = "focusNotify";

    /// <summary>The scripts want foreground notices; the soft restart clears it.</summary>
    public static bool inited;

    /// <summary>The kept script function; invalid once its Lua state is closed.</summary>
    public static LuaFunction? dispatch_;

    // A window that loses and regains focus, and a platform that also pauses, send both kinds of
    // notice; only a change of state counts, so each return to the foreground notifies once.
    private bool inBackground;

    /// <summary>Scripts switch the foreground notices on (or off).</summary>
    public static void setInited(bool value) => inited = value;

    protected override void OnApplicationPause(bool paused) => SetBackground(paused);

    protected override void OnApplicationFocus(bool hasFocus) => SetBackground(!hasFocus);

    private void SetBackground(bool background)
    {
        if (background == inBackground) return;
        inBackground = background;
        if (background)
        {
            Log.Info("进入后台");
            return;
        }

        Log.Info("进入前台");
        if (!inited) return;
        if (dispatch_ is not { IsValid: true })
        {
            dispatch_?.Dispose();
            dispatch_ = null;
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
            if (lua is null) return;
            using var module = lua.RequireTable(NoticeModule);
            dispatch_ = module?.GetFunction(NoticeFunction);
        }

        if (dispatch_ is { IsValid: true }) dispatch_.Invoke();
    }
}
