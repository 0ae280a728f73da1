using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Render;

/// <summary>
/// A component that cameras draw in the world, sorted by sorting layer and order. Its shared material
/// may be used by many renderers; <see cref="Material"/> gives this renderer a private copy on first use,
/// and a property block overrides single values without breaking batching with other renderers.
/// </summary>
public abstract class Renderer : Behaviour, ISortedDrawable
{
    private readonly MaterialPropertyBlock block = new();
    private Material? shared;
    private Material? instance;
    private bool hasBlock;

    /// <summary>The material as assigned (possibly shared with other renderers); null uses the default material.</summary>
    public Material? SharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            instance = null;
        }
    }

    /// <summary>
    /// This renderer's own material: a copy of the shared one made on first access, so changing its
    /// values never touches other renderers. Setting it assigns the material as it is.
    /// </summary>
    public Material Material
    {
        get
        {
            if (instance is not null) return instance;
            instance = new Material(shared ?? RenderWorld.Current.DefaultMaterial);
            instance.Name = (shared?.Name ?? "Default") + " (Instance)";
            shared = instance;
            return instance;
        }
        set
        {
            shared = value;
            instance = value;
        }
    }

    /// <summary>The material drawn with: the shared one, or the world's default.</summary>
    public Material EffectiveMaterial => shared ?? RenderWorld.For(Host).DefaultMaterial;

    /// <summary>Overrides of the material's values for this renderer, or null when none are set.</summary>
    public MaterialPropertyBlock? PropertyBlock => hasBlock ? block : null;

    /// <summary>The sorting layer's id (see <see cref="SortingLayers"/>).</summary>
    [SerializeField]
    public int SortingLayerId { get; set; }

    /// <summary>The sorting layer's name; setting an unknown name leaves the layer as it is.</summary>
    public string SortingLayerName
    {
        get => RenderWorld.Current.SortingLayers.NameOf(SortingLayerId);
        set
        {
            if (RenderWorld.Current.SortingLayers.IdOf(value) is { } id) SortingLayerId = id;
        }
    }

    /// <summary>Order inside the sorting layer: higher draws later (on top).</summary>
    [SerializeField]
    public int SortingOrder { get; set; }

    public int Layer => SceneObject.Layer;

    public virtual bool IsVisible => IsActiveAndEnabled;

    public Camera? TargetCamera => null;

    public Vector3 SortPosition => Transform.Position;

    /// <summary>Copies the values of <paramref name="properties"/> to this renderer; null removes the overrides.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        block.Clear();
        hasBlock = properties is not null && !properties.IsEmpty;
        if (properties is null) return;
        foreach (var (name, value) in properties.Values) block.Set(name, value);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        destination.Clear();
        foreach (var (name, value) in block.Values) destination.Set(name, value);
    }

    public abstract void Submit(RenderContext context);

    /// <summary>The enabled canvas above this renderer this frame, or null: such renderers draw in the canvases' pass.</summary>
    internal UI.Canvas? HostCanvas { get; set; }

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);

    protected internal override void OnDisable()
    {
        if (EngineHost.HasCurrent) RenderWorld.Current.Remove(this);
    }
}
