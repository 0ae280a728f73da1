/*
 * Turns the live particles of the ParticleSystem on the same object into textured quads. Submit
 * gathers the values shared by all particles into a Frame, then has Frame.Write fill reserved
 * vertex space batch by batch and commits what was written. Drawing only reads the particle
 * buffer; ages, positions and velocities are advanced by the system's own simulation. Random picks
 * for size, colour and sheet frame come from each particle's stored seed, so a particle keeps its
 * choices from one frame to the next. ClipBounds supplies the rectangle that Write uses to leave
 * out particles that cannot show.
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Effects;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the camera
/// (or the screen, inside a UI canvas), sorted among renderers and canvases by its sorting layer and
/// order. Its material starts as the effect material, which honours "_ClipRect"/"_UseClipRect" and
/// "_Area"; particles wholly outside those rectangles are not submitted at all.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>
    /// Cached by the System property, which looks it up again once it is destroyed; a missing
    /// system is not remembered, so one added later is found.
    /// </summary>
    private ParticleSystem? system;

    [SerializeField]
    public ParticleRenderMode RenderMode { get; set; }

    /// <summary>Stretched particles: length as a multiple of their size.</summary>
    [SerializeField]
    public float LengthScale { get; set; } = 2f;

    /// <summary>Stretched particles: extra length per unit of speed.</summary>
    [SerializeField]
    public float VelocityScale { get; set; }

    /// <summary>The particle texture; null uses the material's main texture (white without one).</summary>
    [SerializeField]
    public ITexture? Texture { get; set; }

    /// <summary>Quads the last submission sent (particles minus those clipped away).</summary>
    public int SubmittedQuads { get; private set; }

    public override bool IsVisible => base.IsVisible && System is { ParticleCount: > 0 };

    private ParticleSystem? System => system is { IsDestroyed: false } ? system : system = GetComponent<ParticleSystem>();

    public override void Submit(RenderContext context)
    {
        // Reset before the early return, so a submission without particles reports zero instead of
        // the previous count.
        SubmittedQuads = 0;
        if (System is not { ParticleCount: > 0 } ps) return;
        var material = EffectiveMaterial;
        var state = new DrawState(Texture ?? material.MainTexture, material, PropertyBlock);
        var frame = new Frame(this, ps, context, ClipBounds(material, PropertyBlock));
        var count = ps.Particles.Count;
        // A reservation holds at most MaxReservedQuads, so larger counts go out in batches: with a
        // limit of 1000, 2500 particles take 1000, 1000 and 500.
        for (var first = 0; first < count; first += DrawList.MaxReservedQuads)
        {
            var take = Math.Min(DrawList.MaxReservedQuads, count - first);
            var corners = context.Draw.ReserveQuads(state, take);
            var written = frame.Write(first, take, corners);
            // Write may skip particles, so only the quads packed at the front of the reserved span
            // are committed.
            context.Draw.CommitQuads(written);
            SubmittedQuads += written;
        }
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        // Fills in only a missing material, so one assigned earlier is kept.
        if (SharedMaterial is null) SharedMaterial = RenderWorld.Current.DefaultEffectMaterial;
    }

    /// <summary>What one submission reads for every particle, gathered once.</summary>
    private readonly ref struct Frame
    {
        private readonly ParticleBuffer p;
        private readonly Vector4? clip;
        private readonly bool local;
        private readonly Matrix4x4 toWorld;
        private readonly float sizeScale;
        private readonly Vector3 right;
        private readonly Vector3 up;
        private readonly MinMaxCurve? sizeModule;
        private readonly MinMaxGradient? colorModule;
        private readonly TextureSheetAnimationModule sheet;
        private readonly int tilesX;
        private readonly int tilesY;
        private readonly int frames;
        private readonly bool stretch;
        private readonly float lengthScale;
        private readonly float velocityScale;

        public Frame(ParticleSystemRenderer renderer, ParticleSystem ps, RenderContext context, Vector4? clip)
        {
            p = ps.Particles;
            this.clip = clip;
            local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            // World particles are already stored in world coordinates; only local ones still need
            // the emitter's placement.
            toWorld = local ? ps.PlacementMatrix() : Matrix4x4.Identity;
            sizeScale = ps.SizeScale;
            // Without a camera the quads lie flat in the XY plane.
            right = Vector3.UnitX;
            up = Vector3.UnitY;
            if (context.Camera is { } camera)
            {
                right = camera.Transform.Right;
                up = camera.Transform.Up;
            }

            sizeModule = ps.SizeOverLifetime.Enabled ? ps.SizeOverLifetime.Size : null;
            colorModule = ps.ColorOverLifetime.Enabled ? ps.ColorOverLifetime.Color : null;
            sheet = ps.TextureSheetAnimation;
            tilesX = Math.Max(sheet.TilesX, 1);
            tilesY = Math.Max(sheet.TilesY, 1);
            // A count of 1 makes Write use the whole texture. The tile counts are at least 1, so
            // the divisions by them hold.
            frames = sheet.Enabled ? tilesX * tilesY : 1;
            stretch = renderer.RenderMode == ParticleRenderMode.Stretch;
            lengthScale = renderer.LengthScale;
            velocityScale = renderer.VelocityScale;
        }

        /// <summary>Writes the quads of particles first..first+count into <paramref name="corners"/>; returns how many it wrote.</summary>
        public int Write(int first, int count, Span<Vertex> corners)
        {
            var ages = p.Age;
            var lives = p.Lifetime;
            var seeds = p.Seed;
            var sizes = p.StartSize;
            var positions = p.Position;
            var velocities = p.Velocity;
            var rotations = p.Rotation;
            var colors = p.StartColor;
            var written = 0;
            for (var i = first; i < first + count; i++)
            {
                // Stays below 1 without a zero division: the simulation keeps lifetimes at 0.0001
                // or more and removes a particle once its age reaches its lifetime.
                var t = ages[i] / lives[i];
                var seed = seeds[i];
                var size = sizes[i] * sizeScale;
                // The second argument of Pick separates the random choices of one seed. The
                // simulation uses 1 to 4 and drawing 5 to 8; a shared number would tie two
                // properties together.
                if (sizeModule is not null) size *= sizeModule.Evaluate(t, EffectRandom.Pick(seed, 5));
                if (size <= 0f) continue;
                var center = local ? Vector3.Transform(positions[i], toWorld) : positions[i];

                Vector3 axisX, axisY;
                if (stretch)
                {
                    var v = local ? Vector3.TransformNormal(velocities[i], toWorld) : velocities[i];
                    var vx = Vector3.Dot(v, right);
                    var vy = Vector3.Dot(v, up);
                    var speed = MathF.Sqrt(vx * vx + vy * vy);
                    // Nearly still particles have no usable direction, so they stand along the up
                    // axis, which also avoids dividing by zero.
                    var (dx, dy) = speed > 1e-6f ? (vx / speed, vy / speed) : (0f, 1f);
                    // Half the length: size 1, LengthScale 2, speed 4 and VelocityScale 0.5 give
                    // (2 + 2) * 0.5 = 2, a quad 4 units long.
                    var half = (size * lengthScale + speed * velocityScale) * 0.5f;
                    axisY = (right * dx + up * dy) * half;
                    axisX = (right * dy - up * dx) * (size * 0.5f);
                }
                else
                {
                    var (sin, cos) = MathF.SinCos(rotations[i] * (MathF.PI / 180f));
                    var half = size * 0.5f;
                    // Positive angles turn counter-clockwise: at 90 degrees axisX points along up
                    // and axisY along minus right.
                    axisX = (right * cos + up * sin) * half;
                    axisY = (up * cos - right * sin) * half;
                }

                if (clip is { } c)
                {
                    // Half extents of the box around the turned quad. A quad of size 2 at 45
                    // degrees reaches about 1.41 each way, so its corners are not cut off early.
                    var reachX = MathF.Abs(axisX.X) + MathF.Abs(axisY.X);
                    var reachY = MathF.Abs(axisX.Y) + MathF.Abs(axisY.Y);
                    if (center.X + reachX <= c.X || center.X - reachX >= c.Z || center.Y + reachY <= c.Y || center.Y - reachY >= c.W) continue;
                }

                var color = colors[i];
                if (colorModule is not null) color *= colorModule.Evaluate(t, EffectRandom.Pick(seed, 6));
                var packed = color.ToColor32();

                float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
                if (frames > 1)
                {
                    // StartFrame counts in frames, FrameOverTime in fractions of the sheet. On a 4
                    // by 4 sheet, start 2 plus 0.5 * 16 over one cycle gives frame 10: column 2,
                    // row 2, with u and v from 0.5 to 0.75.
                    var frameAt = sheet.StartFrame.Evaluate(t, EffectRandom.Pick(seed, 7)) + sheet.FrameOverTime.Evaluate(t, EffectRandom.Pick(seed, 8)) * frames * MathF.Max(sheet.Cycles, 0f);
                    var frame = (int)MathF.Floor(frameAt) % frames;
                    // The remainder keeps the sign in C#, so frame -1 of 16 wraps to 15.
                    if (frame < 0) frame += frames;
                    u0 = (float)(frame % tilesX) / tilesX;
                    v0 = (float)(frame / tilesX) / tilesY;
                    u1 = u0 + 1f / tilesX;
                    v1 = v0 + 1f / tilesY;
                }

                // Indexed by written rather than i, so skipped particles leave no gaps.
                var quad = corners.Slice(written * 4, 4);
                quad[0] = new Vertex(center - axisX - axisY, new Vector2(u0, v1), packed);
                quad[1] = new Vertex(center + axisX - axisY, new Vector2(u1, v1), packed);
                quad[2] = new Vertex(center + axisX + axisY, new Vector2(u1, v0), packed);
                quad[3] = new Vertex(center - axisX + axisY, new Vector2(u0, v0), packed);
                written++;
            }

            return written;
        }
    }

    /// <summary>
    /// The rectangle (left, bottom, right, top) outside which nothing shows: the clip rectangle while
    /// it is in use, narrowed by a non-empty area; null when neither clips.
    /// </summary>
    internal static Vector4? ClipBounds(Material material, MaterialPropertyBlock? block)
    {
        Vector4? bounds = null;
        if (Value(material, block, "_UseClipRect").X > 0.5f) bounds = Value(material, block, "_ClipRect");
        var area = Value(material, block, "_Area");
        if (area.Z > area.X || area.W > area.Y)
        {
            // Keeps the overlap of both: clip (0, 0, 10, 10) with area (5, -5, 20, 8) gives (5, 0,
            // 10, 8).
            bounds = bounds is { } b ? new Vector4(MathF.Max(b.X, area.X), MathF.Max(b.Y, area.Y), MathF.Min(b.Z, area.Z), MathF.Min(b.W, area.W)) : area;
        }

        return bounds;
    }

    /// <summary>
    /// The property block overrides the material. A property found in neither reads as zero, which
    /// ClipBounds takes as clipping off or an empty area.
    /// </summary>
    private static Vector4 Value(Material material, MaterialPropertyBlock? block, string name)
    {
        if (block is not null && block.TryGetValue(name, out var overridden)) return overridden.Vector;
        return material.HasProperty(name) && material.Get(name) is { } value ? value.Vector : default;
    }
}
