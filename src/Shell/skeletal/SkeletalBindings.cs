using Tarnvale.Lua.Binding;

// What the skeletal controllers hand to scripts: the animation component, the track entries and
// event keys their callbacks receive, and the materials scripts set on them.
[assembly: LuaBindType(typeof(Tarnvale.Skeletal.Rendering.SkeletonAnimation), Path = "SkeletonAnimation", Hidden = true)]
[assembly: LuaBindType(typeof(Tarnvale.Skeletal.Rendering.SkeletonGraphic), Path = "SkeletonGraphic", Hidden = true)]
[assembly: LuaBindType(typeof(Tarnvale.Skeletal.State.TrackEntry), Path = "TrackEntry", Hidden = true)]
[assembly: LuaBindType(typeof(Tarnvale.Skeletal.Data.SkeletonEvent), Path = "SkeletonEvent", Hidden = true)]
[assembly: LuaBindType(typeof(Tarnvale.Skeletal.Data.EventData), Path = "SkeletonEventData", Hidden = true)]
#pragma warning disable TVL0001 // TryGetValue's out parameter has the bound Get(name) as its script form, which answers nil when unset
[assembly: LuaBindType(typeof(Tarnvale.Engine.Render.Material), Path = "Material", Hidden = true)]
#pragma warning restore TVL0001
