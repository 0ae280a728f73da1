using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Tween.Hosting;

namespace LuaFramework;

/// <summary>The shell's process-wide state that a soft restart puts back, in the order it is reset.</summary>
internal static class ProcessState
{
    public static void Reset()
    {
        ApplicationFocusNotify.inited = false;
        SocketClient.isRestart = true;
        NetworkManager.Clear();
        AppFacade.Release();
        EngineHost.Current.GetSystem<TweenSystem>()?.Manager.KillAll();
        Varavur.NativeKeyboard.ResetCallbacks();
        Varavur.FBController.fbSDK = null;
        EngineHost.Current.Time.TimeScale = 1f;
        GameManager.isUpdatePatch = false;
    }
}
