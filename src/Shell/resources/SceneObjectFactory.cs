using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>Instantiates templates compiled into the app, by path, for scripts.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class SceneObjectFactory
{
    /// <summary>A copy of the built-in template at <paramref name="path"/>, or null when the path names no template.</summary>
    public static SceneObject? create(string path) =>
        EngineHost.Current.Assets.Resources.Load(path) is Template template ? template.Instantiate() : null;
}
