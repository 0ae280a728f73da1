using Tarnvale.Engine.Logging;
using Tarnvale.Lua.References;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>Small helpers scripts call: type lookup, manager lookups and callbacks with buffers or JSON.</summary>
[LuaBind]
public static class LuaHelper
{
    /// <summary>A type by its full name, searched in this assembly's references and then every loaded assembly.</summary>
    public static Type? GetType(string classname)
    {
        var type = Type.GetType(classname);
        if (type is not null) return type;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(classname);
            if (type is not null) return type;
        }

        return null;
    }

    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);

    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    public static GameManager? GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    /// <summary>Calls <paramref name="func"/> with the buffer's bytes.</summary>
    public static void OnCallLuaFunc(ByteBuffer data, LuaFunction? func)
    {
        var bytes = data.ToBytes();
        func?.Invoke(bytes);
        Log.Warning(LogArea.Lua, $"OnCallLuaFunc length:>>{bytes.Length}");
    }

    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        Log.Warning(LogArea.Lua, $"OnJsonCallback data:>>{data} lenght:>>{data.Length}");
        func?.Invoke(data);
    }
}
