using Tarnvale.Engine.Core;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Skeletal.Pose;
using Tarnvale.Skeletal.State;

namespace Tarnvale.Skeletal.Rendering;

/// <summary>
/// A skeleton animated in the scene: each update moves its animation state on by the frame's time
/// (times <see cref="TimeScale"/>) and poses the skeleton; each late update hands the pose to the
/// <see cref="Engine.Render.MeshRenderer"/> on the same object, which sorts and draws it with the
/// skeleton's material, or its replacement from <see cref="CustomMaterialOverride"/>.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    private readonly SkeletonMeshBuilder builder = new();
    private SkeletonDataAsset? dataAsset;
    private Skeleton? skeleton;
    private AnimationState? state;
    private bool initialised;
    private float alpha = 1f;

    /// <summary>The skeleton to show; setting it starts over with the new data.</summary>
    [SerializeField]
    public SkeletonDataAsset? SkeletonDataAsset
    {
        get => dataAsset;
        set
        {
            dataAsset = value;
            initialised = false;
            skeleton = null;
            state = null;
        }
    }

    /// <summary>Animation started on track 0 when the skeleton is made; empty for none.</summary>
    [SerializeField]
    public string AnimationName { get; set; } = "";

    [SerializeField]
    public bool Loop { get; set; } = true;

    /// <summary>Skin chosen when the skeleton is made; empty for the default skin.</summary>
    [SerializeField]
    public string InitialSkin { get; set; } = "";

    /// <summary>Multiplies the time the animation state is moved on by (0 pauses).</summary>
    [SerializeField]
    public float TimeScale { get; set; } = 1f;

    /// <summary>Materials drawn instead of others: where the skeleton's material is a key, its value is used.</summary>
    public Dictionary<Material, Material> CustomMaterialOverride { get; } = new();

    /// <summary>The posed skeleton, made from the data on first use; null without data.</summary>
    public Skeleton? Skeleton
    {
        get
        {
            EnsureInitialised();
            return skeleton;
        }
    }

    /// <summary>The animation state; null without data.</summary>
    public AnimationState? AnimationState
    {
        get
        {
            EnsureInitialised();
            return state;
        }
    }

    /// <summary>True when the component has data to show.</summary>
    public bool IsValid => dataAsset?.SkeletonData is not null;

    /// <summary>The whole skeleton's alpha (0..1), multiplied with every part's.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = value;
            if (skeleton is { } s) s.Color = s.Color with { A = value };
        }
    }

    private MeshRenderer? meshRenderer;

    /// <summary>The renderer the pose is drawn by (added when the object has none).</summary>
    public MeshRenderer MeshRenderer
    {
        get
        {
            if (meshRenderer is { IsDestroyed: false }) return meshRenderer;
            return meshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        }
    }

    /// <summary>Raised after the pose and world transforms of a frame are computed (followers read bones here).</summary>
    public event Action<SkeletonAnimation>? UpdateWorld;

    /// <summary>Makes the skeleton and state from the data (again, with <paramref name="overwrite"/>).</summary>
    public void Initialize(bool overwrite = false)
    {
        if (initialised && !overwrite) return;
        initialised = true;
        skeleton = null;
        state = null;
        if (dataAsset?.SkeletonData is not { } data || dataAsset.StateData is not { } stateData) return;
        skeleton = new Skeleton(data) { Color = Engine.Mathematics.Color.White with { A = alpha } };
        if (!string.IsNullOrEmpty(InitialSkin)) skeleton.SetSkin(InitialSkin);
        state = new AnimationState(stateData);
        if (!string.IsNullOrEmpty(AnimationName) && data.FindAnimation(AnimationName) is { } first) state.SetAnimation(0, first, Loop);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    /// <summary>Moves the animation on by <paramref name="seconds"/> and poses the skeleton (the per-frame step).</summary>
    public void Step(float seconds)
    {
        EnsureInitialised();
        if (state is null || skeleton is null) return;
        state.Update(seconds * TimeScale);
        // A listener may have cleared the data while the state raised its notifications.
        if (skeleton is null || state is null) return;
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        UpdateWorld?.Invoke(this);
    }

    /// <summary>
    /// Hands the pose to the renderer and picks the material (the per-frame draw step); the renderer
    /// places the vertices straight into its draw list when it submits.
    /// </summary>
    public void WriteMesh()
    {
        var renderer = MeshRenderer;
        if (skeleton is null || dataAsset?.Material is not { } material)
        {
            builder.Skeleton = null;
            if (renderer.Source is not null) renderer.Source = null;
            if (renderer.Mesh is not null) renderer.Mesh = null;
            return;
        }

        builder.Skeleton = skeleton;
        if (!ReferenceEquals(renderer.Source, builder)) renderer.Source = builder;
        var drawn = CustomMaterialOverride.GetValueOrDefault(material, material);
        if (!ReferenceEquals(renderer.SharedMaterial, drawn)) renderer.SharedMaterial = drawn;
    }

    protected override void Awake()
    {
        if (GetComponent<MeshRenderer>() is null) SceneObject.AddComponent<MeshRenderer>();
    }

    protected override void Update() => Step(Host.Time.DeltaTime);

    protected override void LateUpdate() => WriteMesh();

    private void EnsureInitialised()
    {
        if (!initialised) Initialize();
    }
}
