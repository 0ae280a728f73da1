/*
 * Plays a skeleton animation inside a UI canvas. Each update advances the animation state, poses
 * the skeleton and marks the vertices dirty; OnPopulateMesh then has the builder write the posed
 * vertices into a reused buffer and copies them out as UI triangles. The skeleton and state are
 * made together, on first use after the asset is set, and are dropped together when it changes.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Graphics;
using Tarnvale.Skeletal.Pose;
using Tarnvale.Skeletal.State;

namespace Tarnvale.Skeletal.Rendering;

/// <summary>
/// A skeleton animated as a UI graphic: drawn by its canvas in the graphic's order, around the
/// centre of its rectangle, one skeleton unit per UI unit times <see cref="Scale"/>, tinted by the
/// graphic's colour (so colour and fade tweens on UI graphics work on it).
/// </summary>
public sealed class SkeletonGraphic : UIGraphic
{
    private readonly SkeletonMeshBuilder builder = new();
    /// <summary>
    /// Scratch buffer kept between rebuilds; it may be longer than the current pose needs, so only
    /// indices from the builder's triangles are read.
    /// </summary>
    private Vertex[] vertices = [];
    private SkeletonDataAsset? dataAsset;
    private Skeleton? skeleton;
    private AnimationState? state;
    private bool initialised;

    [SerializeField]
    public SkeletonDataAsset? SkeletonDataAsset
    {
        get => dataAsset;
        set
        {
            dataAsset = value;
            // Defers the rebuild to the next step, property read or mesh population.
            initialised = false;
            skeleton = null;
            state = null;
            SetVerticesDirty();
        }
    }

    [SerializeField]
    public string AnimationName { get; set; } = "";

    [SerializeField]
    public bool Loop { get; set; } = true;

    [SerializeField]
    public float TimeScale { get; set; } = 1f;

    /// <summary>UI units per skeleton unit.</summary>
    [SerializeField]
    public float Scale { get; set; } = 1f;

    public Skeleton? Skeleton
    {
        get
        {
            EnsureInitialised();
            return skeleton;
        }
    }

    public AnimationState? AnimationState
    {
        get
        {
            EnsureInitialised();
            return state;
        }
    }

    public override ITexture? MainTexture => dataAsset?.Texture;

    public void Initialize(bool overwrite = false)
    {
        if (initialised && !overwrite) return;
        // Set before the data check, so a graphic without data doesn't retry on every access;
        // setting the asset or passing overwrite does.
        initialised = true;
        skeleton = null;
        state = null;
        if (dataAsset?.SkeletonData is not { } data || dataAsset.StateData is not { } stateData) return;
        skeleton = new Skeleton(data);
        state = new AnimationState(stateData);
        if (!string.IsNullOrEmpty(AnimationName) && data.FindAnimation(AnimationName) is { } first) state.SetAnimation(0, first, Loop);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        if (CustomMaterial is null && dataAsset.Material is { } material) CustomMaterial = material;
        SetVerticesDirty();
    }

    /// <summary>Moves the animation on by <paramref name="seconds"/> and marks the mesh for rebuilding.</summary>
    public void Step(float seconds)
    {
        EnsureInitialised();
        if (state is null || skeleton is null) return;
        state.Update(seconds * TimeScale);
        // Listeners run inside the state's Update and may set the asset, which nulls both fields.
        if (skeleton is null || state is null) return;
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        SetVerticesDirty();
    }

    protected override void Update() => Step(Host.Time.DeltaTime);

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        // Reads the property, not the field, so populating before the first update still makes the
        // skeleton.
        builder.Skeleton = Skeleton;
        var count = builder.Prepare();
        if (count == 0) return;
        // At least doubles: 100 slots needing 120 become 200.
        if (vertices.Length < count) vertices = new Vertex[Math.Max(count, vertices.Length * 2)];
        var centre = rect.Center;
        // Scale comes first so the centre isn't scaled: with Scale 2 and centre (100, 50),
        // skeleton point (10, 0) lands at (120, 50).
        builder.WriteVertices(vertices, Matrix4x4.CreateScale(Scale, Scale, 1f) * Matrix4x4.CreateTranslation(centre.X, centre.Y, 0f));
        var triangles = builder.Triangles;
        var tint = Color;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            mesh.AddTriangle(UIVertexOf(triangles[t]), UIVertexOf(triangles[t + 1]), UIVertexOf(triangles[t + 2]));
        }

        UIVertex UIVertexOf(int i)
        {
            ref readonly var v = ref vertices[i];
            var c = v.Color;
            // The packed colour already holds the slot's and skeleton's tints; bytes become 0..1
            // before the graphic's colour multiplies them, so 255 under a tint of 0.5 gives 0.5.
            return new UIVertex(new Vector2(v.Position.X, v.Position.Y), v.Uv, new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f) * tint);
        }
    }

    private void EnsureInitialised()
    {
        if (!initialised) Initialize();
    }
}
