using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Lua.Binding;

/// <summary>
/// Puts the renderers on its object and below it into a sorting layer and order: by default the
/// nearest canvas above's layer, ordered after it by <see cref="sortingOrder"/>.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class UIEffectSort : Behaviour
{
    /// <summary>Take the layer and the base order from the nearest canvas above.</summary>
    public bool inheritParent = true;

    public int sortingLayerId;

    /// <summary>The order, added to the canvas's when <see cref="inheritParent"/>.</summary>
    public int sortingOrder;

    protected override void Start() => SetSorts();

    /// <summary>Applies the sorting layer and order to every active renderer on the object or below it.</summary>
    public void SetSorts()
    {
        string layerName;
        var baseOrder = 0;
        if (inheritParent)
        {
            if (SceneObject.GetComponentInParent<Canvas>() is not { } canvas) return;
            sortingLayerId = canvas.SortingLayerId;
            layerName = canvas.SortingLayerName;
            baseOrder = canvas.SortingOrder;
        }
        else
        {
            layerName = RenderWorld.Current.SortingLayers.NameOf(sortingLayerId);
        }

        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>())
        {
            renderer.SortingLayerId = sortingLayerId;
            renderer.SortingLayerName = layerName;
            renderer.SortingOrder = inheritParent ? sortingOrder + baseOrder : sortingOrder;
        }
    }
}
