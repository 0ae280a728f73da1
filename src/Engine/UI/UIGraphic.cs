using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI.Graphics;
using Tarnvale.Engine.UI.Layout;

namespace Tarnvale.Engine.UI;

/// <summary>
/// Something a canvas draws: it builds a mesh in its rectangle's own space (kept until the graphic or
/// its rectangle's size changes), drawn with its texture and material, tinted by its colour, its
/// fade tint and the alpha of the visibility groups above it. Pointers hit it when
/// <see cref="RaycastTarget"/> is on.
/// </summary>
public abstract class UIGraphic : Behaviour
{
    private readonly UIMesh mesh = new();
    private Color color = Color.White;
    private Material? material;
    private bool meshDirty = true;
    private Rect meshRect;
    private UISystem? system;

    /// <summary>The graphic's colour, multiplied with its texture.</summary>
    [SerializeField]
    public Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            OnColorChanged();
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointers hit this graphic (false lets them through).</summary>
    [SerializeField]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material as set, or null for the UI's default.</summary>
    [SerializeField]
    public Material? CustomMaterial
    {
        get => material;
        set
        {
            material = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material the graphic draws with.</summary>
    public Material Material
    {
        get => material ?? System.DefaultMaterial;
        set => CustomMaterial = value;
    }

    /// <summary>The texture of sections that name none; null draws plain colour.</summary>
    public virtual ITexture? MainTexture => null;

    /// <summary>The tint a colour fade animates (the button transitions), multiplied with <see cref="Color"/>.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The graphic's rectangle.</summary>
    public UIRect Rect => SceneObject.Rect ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a UI object (create it with ui: true).");

    /// <summary>The nearest enabled canvas above (or on) the graphic's object, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = SceneObject; o is not null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c is { IsActiveAndEnabled: true }) return c;
            }

            return null;
        }
    }

    /// <summary>The UI of the running engine.</summary>
    protected UISystem System => system ??= UISystem.For(EngineHost.Current);

    protected internal override void Awake()
    {
        if (SceneObject.Rect is null) SceneObject.AddComponent<UIRect>();
        system = UISystem.For(EngineHost.Current);
    }

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable() => SetLayoutDirty();

    /// <summary>Rebuilds the mesh before it is next drawn.</summary>
    public void SetVerticesDirty() => meshDirty = true;

    /// <summary>Asks the layout above to run again (the preferred size may have changed).</summary>
    public void SetLayoutDirty()
    {
        if (IsDestroyed || SceneObject.Rect is not { } rect) return;
        System.Layout.MarkForRebuild(rect);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="seconds"/> (at once for 0).</summary>
    public void CrossFadeColor(Color target, float seconds, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        if (!useAlpha) target = target with { A = Tint.A };
        System.StartFade(this, target, seconds, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha to <paramref name="alpha"/> over <paramref name="seconds"/>.</summary>
    public void CrossFadeAlpha(float alpha, float seconds, bool ignoreTimeScale = true) =>
        System.StartFade(this, Tint with { A = alpha }, seconds, ignoreTimeScale);

    /// <summary>The mesh, rebuilt first when the graphic or its rectangle's size changed.</summary>
    public UIMesh GetMesh()
    {
        var rect = Rect.LocalRect;
        if (!meshDirty && rect == meshRect) return mesh;
        mesh.Clear();
        meshRect = rect;
        OnPopulateMesh(mesh, rect);
        foreach (var component in SceneObject.Components)
        {
            if (component is IMeshModifier modifier && component is not Behaviour { IsActiveAndEnabled: false }) modifier.ModifyMesh(mesh);
        }

        meshDirty = false;
        return mesh;
    }

    /// <summary>True when a screen point lies on the graphic (inside its rectangle, however it is rotated or scaled).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => UIRectUtility.RectangleContainsScreenPoint(Rect, screenPoint);

    /// <summary>Called when <see cref="Color"/> changed, before the mesh is marked for rebuilding.</summary>
    protected virtual void OnColorChanged()
    {
    }

    /// <summary>Builds the mesh in the rectangle's own space.</summary>
    protected abstract void OnPopulateMesh(UIMesh mesh, Rect rect);
}
