using Tarnvale.Engine.Core;
using Tarnvale.Lua.Binding;

// The engine's script-visible types, bound here because the engine does not know the Lua layer.
// Scripts see them as globals, as a game engine's scripting layer shows its core types.
[assembly: LuaBindType(typeof(SceneObject), Path = "SceneObject")]
[assembly: LuaBindType(typeof(Component), Path = "Component")]
[assembly: LuaBindType(typeof(Behaviour), Path = "Behaviour")]
[assembly: LuaBindType(typeof(Transform), Path = "Transform")]
[assembly: LuaBindType(typeof(UIRect), Path = "UIRect")]
[assembly: LuaBindType(typeof(EngineOperation), Path = "EngineOperation")]
[assembly: LuaBindType(typeof(Routine), Path = "Routine", Hidden = true)]
