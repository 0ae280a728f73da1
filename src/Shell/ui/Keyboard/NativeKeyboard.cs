using System.Diagnostics.CodeAnalysis;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// The native keyboard's process-wide side: the three callbacks the platform plugin reports through and
/// its full-screen flag. A callback is replaced, not only added to, so that one call can drop every
/// subscriber (<see cref="ResetCallbacks"/>, which the soft restart uses too).
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class NativeKeyboard
{
    /// <summary>The keyboard is about to show.</summary>
    [LuaHide]
    public static Action onKeyboardPrepare = Nothing;

    /// <summary>The keyboard showed or hid: isShow, keyboard height and bar height in screen pixels.</summary>
    [LuaHide]
    public static Action<bool, int, int> onKeyboardShow = Nothing;

    /// <summary>The keyboard's send key was pressed.</summary>
    [LuaHide]
    public static Action onKeyPress = Nothing;

    /// <summary>
    /// The platform's plugin, kept with the running host (<see cref="LuaFramework.ShellServices.Keyboard"/>); the
    /// platform layer installs it at start-up (null: no native keyboard). Setting it needs a running host.
    /// </summary>
    [LuaHide]
    public static INativeKeyboardPlugin? Plugin
    {
        get => LuaFramework.ShellServices.Current.Keyboard;
        set => LuaFramework.ShellServices.Installable.Keyboard = value;
    }

    /// <summary>Whether the app runs full screen, as the plugin says (false without a plugin).</summary>
    public static bool IsFullScreen => Plugin?.IsFullScreen ?? false;

    /// <summary>Replaces the three callbacks by handlers that do nothing.</summary>
    public static void ResetCallbacks()
    {
        onKeyboardPrepare = Nothing;
        onKeyboardShow = Nothing;
        onKeyPress = Nothing;
    }

    private static void Nothing()
    {
    }

    private static void Nothing(bool isShow, int height, int barHeight)
    {
    }
}
