using Tarnvale.Engine.Core;

namespace LuaFramework;

/// <summary>
/// Starts the framework: registers the network dispatch command and adds the managers to the host
/// object in their fixed order. Each manager's creation callback runs as it is added, so the Lua
/// state exists before any later manager, and the launch controller, added last, starts the launch.
/// </summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;

        var generator = SceneObject.FindByName("GlobalGenerator");
        generator?.AddComponent<AppView>();

        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<GameManager>(ManagerName.Game);
    }
}
