using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Effects;

/// <summary>
/// Emits, moves and ages particles; a <see cref="ParticleSystemRenderer"/> on the same object draws
/// them. The system runs for <see cref="Duration"/> seconds per loop, emitting by rate and bursts from
/// its shape; each particle gets start values (lifetime, speed, size, rotation, colour) and changes by
/// the enabled over-lifetime modules. Particles live in the emitter's space or the world's
/// (<see cref="SimulationSpace"/>), scaled by the transform as <see cref="ScalingMode"/> says.
/// Simulation runs once a frame after the late updates; nothing is allocated per frame.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;
    private readonly ParticleBuffer particles = new();
    private EffectRandom random = new((uint)Environment.TickCount);
    private float time;
    private float delayLeft;
    private float emitCarry;
    private bool playing;
    private bool paused;
    private bool emitting;
    private bool started;
    private int maxParticles = 1000;
    // Modules are copied when assigned, so copies of an effect (templates, pools) never share one.
    private TextureSheetAnimationModule textureSheetAnimation = new();
    private RotationOverLifetimeModule rotationOverLifetime = new();
    private ColorOverLifetimeModule colorOverLifetime = new();
    private SizeOverLifetimeModule sizeOverLifetime = new();
    private VelocityOverLifetimeModule velocityOverLifetime = new();
    private ShapeModule shape = new();
    private EmissionModule emission = new();

    /// <summary>Seconds of one loop.</summary>
    [SerializeField]
    public float Duration { get; set; } = 5f;

    [SerializeField]
    public bool Looping { get; set; } = true;

    /// <summary>A looping system starts as if it had already run one loop.</summary>
    [SerializeField]
    public bool Prewarm { get; set; }

    /// <summary>Seconds after <see cref="Play"/> before emission begins.</summary>
    [SerializeField]
    public MinMaxCurve StartDelay { get; set; } = 0f;

    [SerializeField]
    public MinMaxCurve StartLifetime { get; set; } = 5f;

    [SerializeField]
    public MinMaxCurve StartSpeed { get; set; } = 5f;

    [SerializeField]
    public MinMaxCurve StartSize { get; set; } = 1f;

    /// <summary>Degrees, counter-clockwise.</summary>
    [SerializeField]
    public MinMaxCurve StartRotation { get; set; } = 0f;

    [SerializeField]
    public MinMaxGradient StartColor { get; set; } = Color.White;

    /// <summary>Multiplies 9.81 units per second² downwards (world −Y).</summary>
    [SerializeField]
    public float GravityModifier { get; set; }

    [SerializeField]
    public ParticleSimulationSpace SimulationSpace { get; set; }

    [SerializeField]
    public ParticleScalingMode ScalingMode { get; set; }

    /// <summary>Multiplies the frame time the system runs by.</summary>
    [SerializeField]
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>The system plays when it first starts (before its object's first update).</summary>
    [SerializeField]
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Follows real time instead of the scaled game time.</summary>
    [SerializeField]
    public bool UseUnscaledTime { get; set; }

    /// <summary>Live particles at most; emission beyond it is dropped.</summary>
    [SerializeField]
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Clamp(value, 0, 100_000);
            if (particles.Capacity != 0) particles.Resize(maxParticles);
        }
    }

    /// <summary>A fixed seed makes every play the same; 0 picks a new seed each play.</summary>
    [SerializeField]
    public uint RandomSeed { get; set; }

    [SerializeField]
    public EmissionModule Emission
    {
        get => emission;
        set => emission = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    [SerializeField]
    public ShapeModule Shape
    {
        get => shape;
        set => shape = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    [SerializeField]
    public VelocityOverLifetimeModule VelocityOverLifetime
    {
        get => velocityOverLifetime;
        set => velocityOverLifetime = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    [SerializeField]
    public SizeOverLifetimeModule SizeOverLifetime
    {
        get => sizeOverLifetime;
        set => sizeOverLifetime = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    [SerializeField]
    public ColorOverLifetimeModule ColorOverLifetime
    {
        get => colorOverLifetime;
        set => colorOverLifetime = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    [SerializeField]
    public RotationOverLifetimeModule RotationOverLifetime
    {
        get => rotationOverLifetime;
        set => rotationOverLifetime = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    [SerializeField]
    public TextureSheetAnimationModule TextureSheetAnimation
    {
        get => textureSheetAnimation;
        set => textureSheetAnimation = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>True from <see cref="Play"/> until it was stopped and its last particle died (paused counts as playing).</summary>
    public bool IsPlaying => playing;

    public bool IsPaused => paused;

    public bool IsStopped => !playing;

    /// <summary>True while it emits (playing, not past the end of a loop that does not repeat, not stopped).</summary>
    public bool IsEmitting => playing && emitting;

    /// <summary>Live particles.</summary>
    public int ParticleCount => particles.Count;

    /// <summary>The renderer that draws this system (on the same object), or null when it has none.</summary>
    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    /// <summary>Seconds into the current loop.</summary>
    public float Time => time;

    internal ParticleBuffer Particles => particles;

    /// <summary>Starts (or resumes) emitting; <paramref name="withChildren"/> plays the systems below it too.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static s => s.PlaySelf());
    }

    /// <summary>Stops emitting, keeping or clearing the live particles.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        ForEach(withChildren, s =>
        {
            s.emitting = false;
            s.paused = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) s.particles.Count = 0;
            if (s.particles.Count == 0) s.playing = false;
        });
    }

    /// <summary>Holds every particle where it is until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static s =>
    {
        if (s.playing) s.paused = true;
    });

    /// <summary>Removes every live particle; playing systems go on emitting.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static s => s.particles.Count = 0);

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        var matrix = EmitterMatrix();
        count = Math.Min(count, particles.Capacity - particles.Count);
        for (var i = 0; i < count; i++) EmitOne(matrix, 0f);
        if (particles.Count > 0 && !playing)
        {
            playing = true;
            emitting = false;
        }
    }

    /// <summary>
    /// Runs the system by <paramref name="seconds"/> at once, in steps of at most a thirtieth of a
    /// second (the frame loop calls it with the frame time).
    /// </summary>
    public void Simulate(float seconds)
    {
        if (!playing || paused || seconds <= 0f || !float.IsFinite(seconds)) return;
        var left = seconds * SimulationSpeed;
        while (left > 0f)
        {
            var step = MathF.Min(left, 1f / 30f);
            Step(step);
            left -= step;
            if (!playing) break;
        }
    }

    protected internal override void OnEnable() => ParticleWorld.For(EngineHost.Current).Add(this);

    // At the first start rather than when added, so a system set up in code or a document plays with its settings.
    protected internal override void Start()
    {
        if (!started && PlayOnAwake && !playing) PlaySelf();
        started = true;
    }

    protected internal override void OnDisable()
    {
        if (EngineHost.HasCurrent) ParticleWorld.For(EngineHost.Current).Remove(this);
    }

    internal void FrameTick(float frameSeconds, float unscaledSeconds) => Simulate(UseUnscaledTime ? unscaledSeconds : frameSeconds);

    private void PlaySelf()
    {
        if (paused)
        {
            paused = false;
            return;
        }

        if (playing && emitting) return;
        EnsureBuffer();
        random = new EffectRandom(RandomSeed != 0 ? RandomSeed : (uint)Environment.TickCount ^ (uint)GetHashCode());
        playing = true;
        emitting = true;
        time = 0f;
        emitCarry = 0f;
        delayLeft = MathF.Max(0f, StartDelay.Evaluate(0f, random.Next()));
        if (Prewarm && Looping && Duration > 0f)
        {
            // A loop's worth of simulation, so the effect starts full rather than empty.
            var left = Duration;
            while (left > 0f)
            {
                var step = MathF.Min(left, 1f / 30f);
                Step(step);
                left -= step;
            }
        }
    }

    private void EnsureBuffer()
    {
        if (particles.Capacity != maxParticles) particles.Resize(maxParticles);
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren) return;
        foreach (var child in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (!ReferenceEquals(child, this)) action(child);
        }
    }

    private void Step(float dt)
    {
        Age(dt);
        if (emitting) EmitFor(dt);
        if (!emitting && particles.Count == 0) playing = false;
    }

    private void EmitFor(float dt)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }

        var duration = MathF.Max(Duration, 0.0001f);
        var matrix = EmitterMatrix();
        while (dt > 0f)
        {
            var span = MathF.Min(dt, duration - time);
            var before = time;
            var after = time + span;
            if (Emission.Enabled)
            {
                emitCarry += MathF.Max(0f, Emission.RateOverTime.Evaluate(before / duration, random.Next())) * span;
                // A hair of slack so rates that add up to whole particles are not lost to float rounding.
                var whole = MathF.Floor(emitCarry + 1e-4f);
                emitCarry -= whole;
                var count = (int)MathF.Min(whole, int.MaxValue);
                // Births beyond the room left are dropped, not queued: a huge rate cannot stall a frame.
                count = Math.Min(count, particles.Capacity - particles.Count);
                for (var i = 0; i < count; i++) EmitOne(matrix, span * (1f - (i + 0.5f) / count));
                EmitBursts(matrix, before, after);
            }

            time = after;
            dt -= span;
            // Steps that add up to the duration may fall short of it by a rounding error.
            if (time < duration - 1e-5f) break;
            if (!Looping)
            {
                time = duration;
                emitting = false;
                break;
            }

            time = 0f;
        }
    }

    private void EmitBursts(in Matrix4x4 matrix, float before, float after)
    {
        var bursts = Emission.Bursts;
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(burst.Cycles, 1);
            var interval = MathF.Max(burst.Interval, 0.0001f);
            // Only the cycles that fall in this step, so a huge cycle count costs nothing per frame.
            var first = (int)Math.Clamp(Math.Ceiling(((double)before - burst.Time) / interval), 0, int.MaxValue);
            var last = (int)Math.Clamp(Math.Ceiling(((double)after - burst.Time) / interval), -1, cycles - 1);
            for (var c = first; c <= last; c++)
            {
                var at = burst.Time + c * interval;
                // A burst at the loop's start belongs to the loop's first step.
                if (!(at >= before && at < after) && !(at == 0f && before == 0f && after == 0f)) continue;
                if (burst.Probability < 1f && random.Next() >= burst.Probability) continue;
                var count = (int)MathF.Round(burst.Count.Evaluate(before / MathF.Max(Duration, 0.0001f), random.Next()));
                count = Math.Min(count, particles.Capacity - particles.Count);
                for (var i = 0; i < count; i++) EmitOne(matrix, after - at);
            }
        }
    }

    private void EmitOne(in Matrix4x4 emitter, float ageAlready)
    {
        if (particles.Count >= particles.Capacity) return;
        var i = particles.Count++;
        var seed = random.NextSeed();
        var systemT = time / MathF.Max(Duration, 0.0001f);
        ShapeSample(out var local, out var direction);
        var speed = StartSpeed.Evaluate(systemT, random.Next());
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            particles.Position[i] = Vector3.Transform(local, emitter);
            particles.Velocity[i] = Vector3.TransformNormal(direction, emitter) * speed;
        }
        else
        {
            // Local particles live in the emitter's space; only the shape's scale is applied here in Shape mode.
            particles.Position[i] = ScalingMode == ParticleScalingMode.Shape ? Vector3.Transform(local, Matrix4x4.CreateScale(Transform.LossyScale)) : local;
            particles.Velocity[i] = direction * speed;
        }

        particles.Age[i] = 0f;
        particles.Lifetime[i] = MathF.Max(StartLifetime.Evaluate(systemT, random.Next()), 0.0001f);
        particles.StartSize[i] = StartSize.Evaluate(systemT, random.Next());
        particles.Rotation[i] = StartRotation.Evaluate(systemT, random.Next());
        particles.StartColor[i] = StartColor.Evaluate(systemT, random.Next());
        particles.Seed[i] = seed;
        if (ageAlready > 0f)
        {
            var age = MathF.Min(ageAlready, particles.Lifetime[i] * 0.999f);
            AgeOne(i, age, Pull(age));
        }
    }

    private void Age(float dt)
    {
        var p = particles;
        var pull = Pull(dt);
        var velocityModule = VelocityOverLifetime.Enabled ? VelocityOverLifetime : null;
        var rotationModule = RotationOverLifetime.Enabled ? RotationOverLifetime.AngularVelocity : null;
        var ages = p.Age;
        var lives = p.Lifetime;
        var positions = p.Position;
        var velocities = p.Velocity;
        var kept = 0;
        for (var i = 0; i < p.Count; i++)
        {
            var age = ages[i] + dt;
            if (age >= lives[i]) continue;
            if (kept != i) p.Move(i, kept);
            var velocity = velocities[kept] + pull;
            velocities[kept] = velocity;
            if (velocityModule is not null || rotationModule is not null)
            {
                var t = ages[kept] / lives[kept];
                var seed = p.Seed[kept];
                if (velocityModule is not null)
                {
                    velocity += new Vector3(
                        velocityModule.X.Evaluate(t, EffectRandom.Pick(seed, 1)),
                        velocityModule.Y.Evaluate(t, EffectRandom.Pick(seed, 2)),
                        velocityModule.Z.Evaluate(t, EffectRandom.Pick(seed, 3)));
                }

                if (rotationModule is not null) p.Rotation[kept] += rotationModule.Evaluate(t, EffectRandom.Pick(seed, 4)) * dt;
            }

            positions[kept] += velocity * dt;
            ages[kept] = age;
            kept++;
        }

        p.Count = kept;
    }

    /// <summary>Gravity's change of velocity over <paramref name="dt"/>, in the space particles live in.</summary>
    private Vector3 Pull(float dt)
    {
        if (GravityModifier == 0f) return Vector3.Zero;
        var pull = new Vector3(0f, -Gravity * GravityModifier * dt, 0f);
        return SimulationSpace == ParticleSimulationSpace.World ? pull : Vector3.TransformNormal(pull, PlacementMatrixInverse());
    }

    private Matrix4x4 PlacementMatrixInverse() => Matrix4x4.Invert(PlacementMatrix(), out var inverse) ? inverse : Matrix4x4.Identity;

    private void AgeOne(int i, float dt, Vector3 pull)
    {
        var p = particles;
        var velocity = p.Velocity[i] + pull;
        p.Velocity[i] = velocity;
        var t = p.Age[i] / p.Lifetime[i];
        if (VelocityOverLifetime.Enabled)
        {
            var seed = p.Seed[i];
            velocity += new Vector3(
                VelocityOverLifetime.X.Evaluate(t, EffectRandom.Pick(seed, 1)),
                VelocityOverLifetime.Y.Evaluate(t, EffectRandom.Pick(seed, 2)),
                VelocityOverLifetime.Z.Evaluate(t, EffectRandom.Pick(seed, 3)));
        }

        p.Position[i] += velocity * dt;
        if (RotationOverLifetime.Enabled) p.Rotation[i] += RotationOverLifetime.AngularVelocity.Evaluate(t, EffectRandom.Pick(p.Seed[i], 4)) * dt;
        p.Age[i] += dt;
    }

    /// <summary>
    /// The emitter's placement for world-space particles: its world matrix, without its parents' scale
    /// in Local scaling, without any scale in Shape scaling (shape scale is applied to the point).
    /// </summary>
    private Matrix4x4 EmitterMatrix()
    {
        var shape = Shape.Rotation != Vector3.Zero || Shape.Position != Vector3.Zero
            ? Matrix4x4.CreateFromQuaternion(MathUtil.Euler(Shape.Rotation.X, Shape.Rotation.Y, Shape.Rotation.Z)) * Matrix4x4.CreateTranslation(Shape.Position)
            : Matrix4x4.Identity;
        if (SimulationSpace == ParticleSimulationSpace.Local) return shape;
        return shape * PlacementMatrix();
    }

    /// <summary>The matrix from the emitter's space to the world, as <see cref="ScalingMode"/> says.</summary>
    internal Matrix4x4 PlacementMatrix()
    {
        var transform = Transform;
        return ScalingMode switch
        {
            ParticleScalingMode.Hierarchy => transform.LocalToWorldMatrix,
            ParticleScalingMode.Local => Matrix4x4.CreateScale(transform.LocalScale) * Matrix4x4.CreateFromQuaternion(transform.Rotation) * Matrix4x4.CreateTranslation(transform.Position),
            _ => Matrix4x4.CreateScale(transform.LossyScale) * Matrix4x4.CreateFromQuaternion(transform.Rotation) * Matrix4x4.CreateTranslation(transform.Position),
        };
    }

    /// <summary>The factor on particle sizes from the transform's scale.</summary>
    internal float SizeScale => ScalingMode switch
    {
        ParticleScalingMode.Hierarchy => MathF.Abs(Transform.LossyScale.X),
        ParticleScalingMode.Local => MathF.Abs(Transform.LocalScale.X),
        _ => 1f,
    };

    private void ShapeSample(out Vector3 position, out Vector3 direction)
    {
        var s = Shape;
        if (!s.Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitY;
            return;
        }

        var thickness = Math.Clamp(s.RadiusThickness, 0f, 1f);
        switch (s.ShapeType)
        {
            case ParticleShapeType.Circle:
            {
                var angle = random.Next() * MathF.Max(s.Arc, 0f) * (MathF.PI / 180f);
                var r = s.Radius * (1f - thickness * (1f - MathF.Sqrt(random.Next())));
                direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                position = direction * r;
                break;
            }

            case ParticleShapeType.Sphere:
            {
                direction = RandomUnit();
                position = direction * (s.Radius * (1f - thickness * (1f - MathF.Cbrt(random.Next()))));
                break;
            }

            case ParticleShapeType.Cone:
            {
                var phi = random.Next() * MathF.Tau;
                var spread = s.Radius > 0f ? 1f - thickness * (1f - MathF.Sqrt(random.Next())) : random.Next();
                var r = s.Radius * spread;
                var tilt = Math.Clamp(s.Angle, 0f, 90f) * (MathF.PI / 180f) * spread;
                position = new Vector3(MathF.Cos(phi) * r, 0f, MathF.Sin(phi) * r);
                direction = new Vector3(MathF.Sin(tilt) * MathF.Cos(phi), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(phi));
                break;
            }

            case ParticleShapeType.Box:
                position = new Vector3((random.Next() - 0.5f) * s.BoxSize.X, (random.Next() - 0.5f) * s.BoxSize.Y, (random.Next() - 0.5f) * s.BoxSize.Z);
                direction = Vector3.UnitY;
                break;
            case ParticleShapeType.Edge:
                position = new Vector3((random.Next() * 2f - 1f) * s.Radius, 0f, 0f);
                direction = Vector3.UnitY;
                break;
            default:
                position = Vector3.Zero;
                direction = Vector3.UnitY;
                break;
        }

        if (s.RandomDirectionAmount > 0f)
            direction = Vector3.Normalize(Vector3.Lerp(direction, RandomUnit(), Math.Clamp(s.RandomDirectionAmount, 0f, 1f)) + new Vector3(0f, 1e-6f, 0f));
    }

    private Vector3 RandomUnit()
    {
        var z = random.Next() * 2f - 1f;
        var a = random.Next() * MathF.Tau;
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
