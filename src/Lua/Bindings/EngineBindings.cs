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
[assembly: LuaBindType(typeof(Tarnvale.Engine.UI.UIText), Path = "UIText")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.UI.UIImage), Path = "UIImage")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.UI.UIRawImage), Path = "UIRawImage")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.UI.VisibilityGroup), Path = "VisibilityGroup")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.UI.Widgets.UIButton), Path = "UIButton")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.UI.Widgets.UISlider), Path = "UISlider")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Render.Camera), Path = "Camera")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Render.SpriteRenderer), Path = "SpriteRenderer")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Scenes.Template), Path = "Template")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.UI.Widgets.UIEvent), Path = "UIEvent")]
