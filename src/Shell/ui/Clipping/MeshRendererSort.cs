using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Render;

/// <summary>Puts the mesh renderer of its object into a sorting layer and order.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class MeshRendererSort : Behaviour
{
    public MeshRenderer? render;

    public int sortingLayerId;

    public int sortingOrder;

    protected override void Start() => mergeSet();

    /// <summary>Applies the layer and order to the object's mesh renderer, if it has one.</summary>
    public void mergeSet()
    {
        if (GetComponent<MeshRenderer>() is not { } mesh) return;
        render = mesh;
        mesh.SortingLayerId = sortingLayerId;
        mesh.SortingLayerName = RenderWorld.Current.SortingLayers.NameOf(sortingLayerId);
        mesh.SortingOrder = sortingOrder;
    }
}
