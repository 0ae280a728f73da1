/*
 * Gives framework components message registration and access to the shared managers. Each manager
 * property hands its own field and a registry name to Cached, which asks the facade only when that
 * field holds no live component. Registration goes straight to the shared Controller, so the view
 * passed in need not be this component.
 */
using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;

namespace LuaFramework;

/// <summary>
/// The base component of the framework: the facade and the managers, looked up by name and kept
/// while they live.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private Component? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    protected void RegisterMessage(IView view, List<string>? messageList)
    {
        if (messageList is null || messageList.Count == 0) return;
        // The spread copies the list into a new array, so later edits to the caller's list do not
        // alter what was registered.
        Controller.Instance.RegisterViewCommand(view, [.. messageList]);
    }

    protected void RemoveMessage(IView view, List<string>? messageList)
    {
        if (messageList is null || messageList.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, [.. messageList]);
    }

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);

    protected ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);

    protected NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);

    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);

    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);

    /// <summary>No manager is registered under "ThreadManager"; this is always null.</summary>
    protected Component? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);

    protected ObjectPoolManager? ObjPoolManager => Cached(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    /// <summary>
    /// Taking the field by ref lets this one method refill whichever cache the property owns.
    /// </summary>
    private T? Cached<T>(ref T? field, string name) where T : Component
    {
        // A destroyed component fails this pattern just as null does, so the registry is asked
        // again.
        if (field is { IsDestroyed: false }) return field;
        // A miss stores null, which keeps the next read looking; a manager registered late is
        // therefore still found.
        field = facade.GetManager<T>(name);
        return field;
    }
}
