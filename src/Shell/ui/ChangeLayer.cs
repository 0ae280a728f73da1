using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>Moves an object and everything below it to another layer, for scripts.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class ChangeLayer
{
    /// <summary>Sets <paramref name="trans"/>'s object and every descendant, depth first, to <paramref name="targetLayer"/>; an unknown layer name changes nothing.</summary>
    public static void change(Transform trans, string targetLayer)
    {
        var layer = EngineHost.Current.Layers.NameToLayer(targetLayer);
        if (layer < 0) return;
        Apply(trans.SceneObject, layer);
    }

    private static void Apply(SceneObject o, int layer)
    {
        o.Layer = layer;
        for (var i = 0; i < o.ChildCount; i++) Apply(o.GetChild(i), layer);
    }
}
