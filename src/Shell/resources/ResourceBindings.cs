using Tarnvale.Lua.Binding;

// Templates that scripts load from bundles (ResourceManager.LoadPrefabSync) and instantiate.
[assembly: LuaBindType(typeof(Tarnvale.Engine.Scenes.Template), Path = "Template", Hidden = true)]
