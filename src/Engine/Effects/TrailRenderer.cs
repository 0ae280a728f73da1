using System.Numerics;
using Tarnvale.Engine.Animation;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Effects;

/// <summary>
/// A ribbon behind its moving object: each frame the object's position becomes a point of the trail
/// once it is <see cref="MinVertexDistance"/> from the last one, and every point lives
/// <see cref="Time"/> seconds. Width and colour are read at a point's age over that time (0 at the
/// head, 1 as it vanishes), so the tail narrows and fades as the width curve and gradient say. The
/// ribbon faces the camera (the screen inside a canvas) and sorts like any renderer.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private const int MaxPoints = 2048;
    private Vector3[] points = new Vector3[16];
    private float[] births = new float[16];
    private int first;
    private int count;
    private float now;
    private Vertex[] vertices = [];
    private ushort[] indices = [];

    /// <summary>Seconds a point lives.</summary>
    [SerializeField]
    public float Time { get; set; } = 5f;

    /// <summary>Width over a point's age (0 at the head), times <see cref="WidthMultiplier"/>.</summary>
    [SerializeField]
    public AnimationCurve WidthCurve { get; set; } = AnimationCurve.Constant(1f);

    [SerializeField]
    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>Colour over a point's age (0 at the head).</summary>
    [SerializeField]
    public Gradient ColorGradient { get; set; } = Gradient.Between(Color.White, Color.White);

    /// <summary>Distance the object must move before a new point is laid.</summary>
    [SerializeField]
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>False stops laying points; the trail left behind fades away.</summary>
    [SerializeField]
    public bool Emitting { get; set; } = true;

    /// <summary>The texture stretched along the ribbon; null uses the material's main texture.</summary>
    [SerializeField]
    public ITexture? Texture { get; set; }

    /// <summary>Points laid and still alive (the moving head adds one more vertex pair when drawn).</summary>
    public int PositionCount => count;

    /// <summary>Drawn once it has length: more than one point, or one point the object has moved away from.</summary>
    public override bool IsVisible => base.IsVisible && (count > 1 || (count == 1 && Point(0) != Transform.Position));

    /// <summary>The position of point <paramref name="index"/>, oldest first.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[(first + index) % points.Length] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Removes every point; the trail starts again from where the object is.</summary>
    public void Clear()
    {
        first = 0;
        count = 0;
    }

    public override void Submit(RenderContext context)
    {
        if (count == 0) return;
        var total = count + 1;
        if (vertices.Length < total * 2)
        {
            vertices = new Vertex[Math.Min(MaxPoints + 1, total * 2) * 2];
            indices = new ushort[(vertices.Length / 2 - 1) * 6];
        }

        var forward = context.Camera is { } camera ? camera.Transform.Forward : Vector3.UnitZ;
        var head = Transform.Position;
        var life = MathF.Max(Time, 1e-4f);
        for (var i = 0; i < total; i++)
        {
            var at = i < count ? Point(i) : head;
            var before = i > 0 ? (i - 1 < count ? Point(i - 1) : head) : at;
            var after = i + 1 < count ? Point(i + 1) : head;
            if (i == count) after = head;
            var direction = after - before;
            var side = Vector3.Cross(direction, forward);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            var age = i < count ? Math.Clamp((now - births[(first + i) % births.Length]) / life, 0f, 1f) : 0f;
            var half = WidthCurve.Evaluate(age) * WidthMultiplier * 0.5f;
            var color = ColorGradient.Evaluate(age).ToColor32();
            var u = total > 1 ? 1f - (float)i / (total - 1) : 0f;
            vertices[i * 2] = new Vertex(at - side * half, new Vector2(u, 1f), color);
            vertices[i * 2 + 1] = new Vertex(at + side * half, new Vector2(u, 0f), color);
        }

        var segments = total - 1;
        if (segments <= 0) return;
        for (var s = 0; s < segments; s++)
        {
            var v = (ushort)(s * 2);
            var k = s * 6;
            indices[k] = v;
            indices[k + 1] = (ushort)(v + 2);
            indices[k + 2] = (ushort)(v + 3);
            indices[k + 3] = v;
            indices[k + 4] = (ushort)(v + 3);
            indices[k + 5] = (ushort)(v + 1);
        }

        var material = EffectiveMaterial;
        context.Draw.AddTriangles(new DrawState(Texture ?? material.MainTexture, material, PropertyBlock), vertices.AsSpan(0, total * 2), indices.AsSpan(0, segments * 6));
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        if (SharedMaterial is null) SharedMaterial = RenderWorld.Current.DefaultEffectMaterial;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ParticleWorld.For(EngineHost.Current).Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (EngineHost.HasCurrent) ParticleWorld.For(EngineHost.Current).Remove(this);
    }

    /// <summary>Ages the points and lays a new one where the object now is.</summary>
    internal void FrameTick(float deltaSeconds)
    {
        now += deltaSeconds;
        while (count > 0 && now - births[first] >= Time)
        {
            first = (first + 1) % points.Length;
            count--;
        }

        if (!Emitting) return;
        var position = Transform.Position;
        if (count > 0 && Vector3.DistanceSquared(Point(count - 1), position) < MinVertexDistance * MinVertexDistance) return;
        if (count == points.Length)
        {
            if (count >= MaxPoints)
            {
                // The oldest point goes so a long, slow trail keeps a bounded size.
                first = (first + 1) % points.Length;
                count--;
            }
            else Grow();
        }

        var slot = (first + count) % points.Length;
        points[slot] = position;
        births[slot] = now;
        count++;
    }

    private Vector3 Point(int index) => points[(first + index) % points.Length];

    private void Grow()
    {
        var size = Math.Min(points.Length * 2, MaxPoints);
        var grownPoints = new Vector3[size];
        var grownBirths = new float[size];
        for (var i = 0; i < count; i++)
        {
            grownPoints[i] = points[(first + i) % points.Length];
            grownBirths[i] = births[(first + i) % births.Length];
        }

        points = grownPoints;
        births = grownBirths;
        first = 0;
    }
}
