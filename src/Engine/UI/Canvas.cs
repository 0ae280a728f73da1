using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.UI;

/// <summary>
/// The root of a UI screen: it fills the screen (or its camera's viewport) and draws the graphics
/// below it in hierarchy order. Canvases draw by sorting layer, then sort order; a canvas below
/// another one draws as part of it unless it overrides the sorting. Canvas units are screen pixels
/// divided by <see cref="ScaleFactor"/> (see <see cref="CanvasScaler"/>), so world coordinates of
/// everything on a canvas are screen pixels, y up.
/// </summary>
public sealed class Canvas : Behaviour
{
    private CanvasRenderMode renderMode;
    private int sortingOrder;
    private int sortingLayerId;
    private bool overrideSorting;

    /// <summary>Overlay or camera space.</summary>
    [SerializeField]
    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set => renderMode = value;
    }

    /// <summary>The camera of a camera-space canvas. Without one the canvas draws as an overlay.</summary>
    public IUICamera? WorldCamera { get; set; }

    /// <summary>Order within the sorting layer: higher draws later, on top.</summary>
    [SerializeField]
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>The sorting layer, by its place in the layer order ("Default" is 0): a higher layer draws on top.</summary>
    [SerializeField]
    public int SortingLayerId
    {
        get => sortingLayerId;
        set => sortingLayerId = value;
    }

    /// <summary>The sorting layer's name (of <see cref="SortingLayerId"/>); setting an unknown name leaves the layer as it is.</summary>
    [SerializeField]
    public string SortingLayerName
    {
        get => Render.RenderWorld.Current.SortingLayers.NameOf(sortingLayerId);
        set
        {
            if (Render.RenderWorld.Current.SortingLayers.IdOf(value) is { } id) sortingLayerId = id;
        }
    }

    /// <summary>For a canvas below another: draw with its own sorting layer and order instead of inline.</summary>
    [SerializeField]
    public bool OverrideSorting
    {
        get => overrideSorting;
        set => overrideSorting = value;
    }

    /// <summary>
    /// Extra vertex channels this canvas passes to its graphics' shaders (a nested canvas follows its
    /// root's). With <see cref="AdditionalCanvasShaderChannels.TexCoord1"/> the meshes' second texture
    /// coordinate reaches the shader; without it the shader sees zero there.
    /// </summary>
    [SerializeField]
    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    /// <summary>Screen pixels per canvas unit; set by the canvas scaler (1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's rectangle.</summary>
    public UIRect Rect => SceneObject.Rect ?? throw new InvalidOperationException($"Canvas '{Name}' is on an object without a UI rectangle; create the object as a UI object.");

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c is { IsActiveAndEnabled: true }) return c;
            }

            return null;
        }
    }

    /// <summary>The root canvas this one belongs to (itself for a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>True when the canvas is drawn as an entry of its own (a root, or a nested one overriding sorting).</summary>
    public bool DrawsOnItsOwn => IsRootCanvas || overrideSorting;

    /// <summary>The camera the canvas draws with, or null for the overlay.</summary>
    public IUICamera? EffectiveCamera => RootCanvas is { renderMode: CanvasRenderMode.ScreenSpaceCamera, WorldCamera: { } camera } ? camera : null;

    /// <summary>The screen pixels the canvas fills.</summary>
    public Rect PixelRect => RootCanvas.pixelRect;

    private Rect pixelRect;

    /// <summary>The sorting layer used for ordering: a nested canvas without override takes its parent's.</summary>
    public int EffectiveSortingLayer => DrawsOnItsOwn ? sortingLayerId : ParentCanvas!.EffectiveSortingLayer;

    /// <summary>The sort order used for ordering.</summary>
    public int EffectiveSortingOrder => DrawsOnItsOwn ? sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>Registration order, the last tie-breaker between canvases of equal sorting.</summary>
    internal long Sequence { get; set; }

    /// <summary>The UI of the running engine.</summary>
    internal UISystem System { get; private set; } = null!;

    protected internal override void Awake()
    {
        System = UISystem.For(EngineHost.Current);
        if (SceneObject.Rect is null) SceneObject.AddComponent<UIRect>();
    }

    protected internal override void OnEnable() => System.Register(this);

    protected internal override void OnDisable() => System.Unregister(this);

    /// <summary>Makes a root canvas fill <paramref name="pixels"/> at <paramref name="scale"/> pixels per unit.</summary>
    internal void Fit(Rect pixels, float scale)
    {
        pixelRect = pixels;
        ScaleFactor = scale;
        var rect = Rect;
        var size = pixels.Size / scale;
        var center = pixels.Center;
        if (rect.AnchorMin != Vector2.Zero) rect.AnchorMin = Vector2.Zero;
        if (rect.AnchorMax != Vector2.Zero) rect.AnchorMax = Vector2.Zero;
        if (rect.Pivot != new Vector2(0.5f)) rect.Pivot = new Vector2(0.5f);
        if (rect.SizeDelta != size) rect.SizeDelta = size;
        if (rect.Parent is null && rect.AnchoredPosition != center) rect.AnchoredPosition = center;
        if (rect.Parent is not null)
        {
            var world = new Vector3(center, 0f);
            if (Vector3.DistanceSquared(rect.Position, world) > 1e-6f) rect.Position = world;
        }

        var scale3 = new Vector3(scale, scale, 1f);
        if (rect.LocalScale != scale3) rect.LocalScale = scale3;
        if (rect.LocalRotation != Quaternion.Identity) rect.LocalRotation = Quaternion.Identity;
    }
}
