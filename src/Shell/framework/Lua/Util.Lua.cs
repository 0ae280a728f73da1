using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace LuaFramework;

public static partial class Util
{
    private static LuaManager? Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    /// <summary>Collects garbage, unloads unused built-in assets and asks the Lua state for a full collection.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        if (EngineHost.HasCurrent) EngineHost.Current.Assets.Resources.UnloadUnused();
        Lua?.LuaGC();
    }

    /// <summary>Calls the global Lua function "{module}.{func}"; null when the Lua manager or the function is missing.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) => Lua?.CallFunction(module + "." + func, args);
}
