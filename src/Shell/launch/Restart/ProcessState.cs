using Tarnvale.Engine.Core;
using Tarnvale.Tween.Hosting;

namespace LuaFramework;

/// <summary>The shell's process-wide state that a soft restart puts back, in the order it is reset.</summary>
internal static class ProcessState
{
    public static void Reset()
    {
        SocketClient.isRestart = true;
        NetworkManager.Clear();
        AppFacade.Release();
        EngineHost.Current.GetSystem<TweenSystem>()?.Manager.KillAll();
        EngineHost.Current.Time.TimeScale = 1f;
        GameManager.isUpdatePatch = false;
    }
}
