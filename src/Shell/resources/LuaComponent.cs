using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.References;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>Ties a scene object to a Lua table: the table's "Start" and "OnDestroy" run with the object's.</summary>
[LuaBind]
public class LuaComponent : Behaviour
{
    private LuaTable? luaModule;
    private LuaFunction? destroyfunc;

    /// <summary>The bound table.</summary>
    public LuaTable? LuaModule => luaModule;

    /// <summary>Binds a table to the object's component, adding one when there is none.</summary>
    public static LuaComponent Bind(SceneObject go, LuaTable? table)
    {
        var component = go.GetComponent<LuaComponent>() ?? go.AddComponent<LuaComponent>();
        component.Initilize(table);
        return component;
    }

    /// <summary>The table bound to the object, or null.</summary>
    public static LuaTable? GetLuaComponent(SceneObject go) => go.GetComponent<LuaComponent>()?.luaModule;

    private void Initilize(LuaTable? table)
    {
        if (table is null)
        {
            Log.Error(LogArea.Lua, "LuaComponent.Initilize: initilize with nil lua table");
            return;
        }

        if (luaModule is not null)
        {
            destroyfunc?.Invoke(luaModule);
            Release();
        }

        luaModule = table;
        destroyfunc = table.GetFunction("OnDestroy");
    }

    /// <summary>Releases the bound table and forgets it.</summary>
    public void Cleanup() => Release();

    protected override void Start()
    {
        if (luaModule is null) return;
        using var start = luaModule.GetFunction("Start");
        start?.Invoke(luaModule);
    }

    protected override void OnDestroy()
    {
        if (luaModule is not null) destroyfunc?.Invoke(luaModule);
        Release();
    }

    private void Release()
    {
        destroyfunc?.Dispose();
        destroyfunc = null;
        luaModule?.Dispose();
        luaModule = null;
    }
}
