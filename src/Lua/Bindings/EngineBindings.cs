using Tarnvale.Engine.Core;
using Tarnvale.Lua.Binding;

// The engine's script-visible types, bound here because the engine does not know the Lua layer.
// Scripts see them as globals, as a game engine's scripting layer shows its core types.
#pragma warning disable TVL0001 // the generic component look-ups are C# conveniences; scripts name the type in GetComponent(name) and AddComponent(type), and walk Children and Parent
[assembly: LuaBindType(typeof(SceneObject), Path = "SceneObject")]
#pragma warning restore TVL0001
#pragma warning disable TVL0001 // the generic look-ups are C# conveniences: scripts call GetComponent(name) here, and walk SceneObject.Children and Parent for the others
[assembly: LuaBindType(typeof(Component), Path = "Component")]
#pragma warning restore TVL0001
[assembly: LuaBindType(typeof(Behaviour), Path = "Behaviour")]
[assembly: LuaBindType(typeof(Transform), Path = "Transform")]
#pragma warning disable TVL0001 // the span overload of GetWorldCorners avoids an allocation in C#; scripts get the array overload
[assembly: LuaBindType(typeof(UIRect), Path = "UIRect")]
#pragma warning restore TVL0001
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
[assembly: LuaBindType(typeof(Tarnvale.Engine.Render.Renderer), Path = "Renderer")]
#pragma warning disable TVL0001 // TryGetValue's out parameter has the bound Get(name) as its script form, which answers nil when unset
[assembly: LuaBindType(typeof(Tarnvale.Engine.Render.Material), Path = "Material")]
#pragma warning restore TVL0001
[assembly: LuaBindType(typeof(Tarnvale.Engine.Render.Light), Path = "Light")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Render.LightType), Path = "LightType")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Animation.Animator), Path = "Animator")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Animation.AnimatorUpdateMode), Path = "AnimatorUpdateMode")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Animation.AnimatorController), Path = "AnimatorController")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Animation.AnimationClip), Path = "AnimationClip")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Animation.AnimationEvent), Path = "AnimationEvent")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Animation.AnimationCurve), Path = "AnimationCurve")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Animation.Gradient), Path = "Gradient")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.ParticleSystem), Path = "ParticleSystem")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.ParticleSystemRenderer), Path = "ParticleSystemRenderer")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.TrailRenderer), Path = "TrailRenderer")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.MinMaxCurve), Path = "MinMaxCurve")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.MinMaxGradient), Path = "MinMaxGradient")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.EmissionModule), Path = "ParticleSystem.EmissionModule")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.ParticleBurst), Path = "ParticleBurst")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.ShapeModule), Path = "ParticleSystem.ShapeModule")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.VelocityOverLifetimeModule), Path = "ParticleSystem.VelocityOverLifetimeModule")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.SizeOverLifetimeModule), Path = "ParticleSystem.SizeOverLifetimeModule")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.ColorOverLifetimeModule), Path = "ParticleSystem.ColorOverLifetimeModule")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.RotationOverLifetimeModule), Path = "ParticleSystem.RotationOverLifetimeModule")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.TextureSheetAnimationModule), Path = "ParticleSystem.TextureSheetAnimationModule")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.ParticleShapeType), Path = "ParticleShapeType")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.ParticleSimulationSpace), Path = "ParticleSimulationSpace")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.ParticleScalingMode), Path = "ParticleScalingMode")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.ParticleStopBehavior), Path = "ParticleStopBehavior")]
[assembly: LuaBindType(typeof(Tarnvale.Engine.Effects.ParticleRenderMode), Path = "ParticleRenderMode")]
