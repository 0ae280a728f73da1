/*
 * Draws the engine's vertex runs through Raylib's low-level GL calls and makes the textures and
 * render targets they use. A frame runs BeginFrame, then one or more passes of BeginPass, Draw
 * calls and EndPass, then EndFrame; passes cannot nest. BeginPass stores the matrix, flip and
 * target height that Draw and ToTargetPixels read until the pass ends. Draw resolves its texture
 * and shader program, grows the shared buffers if needed, uploads the run and undoes the bindings
 * it made. Shaders compile on first use and are cached, with the default program standing in for
 * one that fails.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Raylib.Resources;
using Tarnvale.Engine.Render;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tarnvale.Engine.Raylib.Rendering;

/// <summary>
/// The GPU backend on Raylib's GL layer. Each draw run is copied into one dynamic vertex and index
/// buffer and drawn with a single indexed call, with the run's shader, textures, parameter uniforms and
/// scissor. Render textures are drawn into upside down so their rows read top-first like loaded images.
/// Needs an open window (GL context); main thread only.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    /// <summary>
    /// These are OpenGL's own enum numbers, handed to the driver as they are.
    /// </summary>
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int GlFragmentShader = 0x8B30;
    private const int GlVertexShader = 0x8B31;
    private static readonly Matrix4x4 FlipY = Matrix4x4.CreateScale(1f, -1f, 1f);

    /// <summary>
    /// A shader that failed to compile is stored here too, mapped to the default program, so it is
    /// not compiled again on later draws.
    /// </summary>
    private readonly Dictionary<Shader, ShaderProgram> programs = [];
    /// <summary>
    /// Keys of warnings already logged, so a bad texture drawn on every frame does not flood the
    /// log.
    /// </summary>
    private readonly HashSet<string> reported = [];
    private readonly ShaderProgram defaultProgram;
    private readonly RaylibTexture white;
    /// <summary>
    /// Zero means that no buffers exist; DeleteBuffers relies on this.
    /// </summary>
    private uint vao;
    private uint vbo;
    private uint ebo;
    /// <summary>
    /// Capacities count vertices and indices, not bytes.
    /// </summary>
    private int vertexCapacity;
    private int indexCapacity;
    /// <summary>
    /// Null between passes. BeginPass, Draw and EndPass check it to enforce their order.
    /// </summary>
    private RenderPass? pass;
    /// <summary>
    /// Already transposed for upload, and flipped when the pass draws into a render texture.
    /// </summary>
    private Matrix4x4 passMatrix;
    private bool passFlipped;
    private int passTargetHeight;

    /// <summary>Creates the buffers and built-in shaders. The window must be open.</summary>
    /// <summary>
    /// Counts the GPU textures and render targets alive and frees those finalised undisposed on the render
    /// thread; shared with the audio backend of the same window for its sounds.
    /// </summary>
    internal NativeReleaseQueue Releases { get; } = new();

    /// <summary>The live and queued counts of <see cref="Releases"/>.</summary>
    public INativeResourceCounts NativeResources => Releases;

    public RaylibRenderBackend()
    {
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The render backend needs an open window: create the RaylibWindow first.");
        // The buffers start at 16384 vertices and 24576 indices, and EnsureCapacity replaces them
        // when a run needs more.
        CreateBuffers(16384, 24576);
        var pixel = stackalloc byte[] { 255, 255, 255, 255 };
        // Made without the release queue, so it is not in the live counts and is freed by Dispose
        // alone.
        white = new RaylibTexture("white", UploadTexture(1, 1, pixel));
        // Failure here is fatal because other shaders fall back on this program.
        defaultProgram = Compile(BuiltinShaders.Default) ?? throw new InvalidOperationException("The default shader does not compile on this GL driver; see the log for the compiler's message.");
        programs[BuiltinShaders.Default] = defaultProgram;
    }

    public int ScreenWidth => Rl.GetRenderWidth();

    public int ScreenHeight => Rl.GetRenderHeight();

    public ITexture WhiteTexture => white;

    /// <summary>Backend draw calls since the last <see cref="BeginFrame"/>.</summary>
    public int DrawCallsThisFrame { get; private set; }

    public ITexture LoadTexture(string name, ReadOnlySpan<byte> encodedImage)
    {
        var header = ImageHeader.Read(name, encodedImage);
        Raylib_cs.Image image;
        fixed (byte* data = encodedImage)
        {
            // Eight bytes hold the dot, the format name and the closing zero, so the name may have
            // at most six characters; ".png" takes five bytes in all.
            var type = stackalloc sbyte[8];
            var extension = "." + header.Format;
            for (var i = 0; i < extension.Length; i++) type[i] = (sbyte)extension[i];
            type[extension.Length] = 0;
            image = Rl.LoadImageFromMemory(type, data, encodedImage.Length);
        }

        if (image.Data == null || image.Width <= 0)
            throw new TextureLoadException($"Image '{name}' could not be decoded as {header.Format.ToUpperInvariant()}: the file is damaged or uses a variant the decoder does not read.");
        try
        {
            var texture = Rl.LoadTextureFromImage(image);
            if (texture.Id == 0) throw new TextureLoadException($"Image '{name}' decoded but the GPU refused a {image.Width}x{image.Height} texture.");
            return new RaylibTexture(name, texture, Releases);
        }
        finally
        {
            // The decoded pixels live in native memory and are no longer needed after the upload,
            // so they are freed on success and on failure alike.
            Rl.UnloadImage(image);
        }
    }

    public ITexture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Pixels are four bytes each, so a 2x2 texture needs exactly 16 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}' of {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        fixed (byte* pixels = rgba) return new RaylibTexture(name, UploadTexture(width, height, pixels), Releases);
    }

    public void UpdateTexture(ITexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (texture is not RaylibTexture { IsAlive: true } gpu) throw new ArgumentException($"Texture '{texture.Name}' is not a live texture of this backend.", nameof(texture));
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > gpu.Width || y + height > gpu.Height || rgba.Length != width * height * 4)
            throw new ArgumentOutOfRangeException(nameof(x), $"Region {x},{y} {width}x{height} does not fit '{texture.Name}' ({gpu.Width}x{gpu.Height}) or the pixel count is wrong.");
        // Flushes what Raylib has batched so far, so that those draws still sample the old pixels.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* pixels = rgba) Rl.UpdateTextureRec(gpu.Handle, new Raylib_cs.Rectangle(x, y, width, height), pixels);
    }

    public IRenderTarget CreateRenderTarget(string name, int width, int height, bool depth)
    {
        if (width <= 0 || height <= 0 || width > ImageHeader.MaxSide || height > ImageHeader.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture '{name}' of {width}x{height}: sides must be 1 to {ImageHeader.MaxSide}.");
        var target = Rl.LoadRenderTexture(width, height);
        if (target.Id == 0) throw new InvalidOperationException($"The GPU refused render texture '{name}' of {width}x{height}.");
        return new RaylibRenderTarget(name, target, depth, Releases);
    }

    public void BeginFrame()
    {
        DrawCallsThisFrame = 0;
        // Textures dropped without Dispose were queued by their finalisers; the context is current here.
        Releases.Drain();
    }

    /// <summary>Flushes Raylib's own batch; presenting is the host's job, after the end-of-frame work.</summary>
    public void EndFrame()
    {
        // Closes a pass left open, so that the framebuffer, viewport and depth state are restored
        // before the flush.
        if (pass is not null) EndPass();
        Rlgl.DrawRenderBatchActive();
    }

    public void BeginPass(in RenderPass renderPass)
    {
        if (pass is not null) throw new InvalidOperationException($"Pass '{pass.Value.Name}' is still open; end it before beginning '{renderPass.Name}'.");
        // Geometry waiting in Raylib's batch must be drawn before the framebuffer and viewport
        // change under it.
        Rlgl.DrawRenderBatchActive();
        pass = renderPass;
        // Must be set before ToTargetPixels is called below, as must passTargetHeight.
        passFlipped = renderPass.Target is not null;
        // System.Numerics matrices act on row vectors, so multiplying by FlipY on the right
        // applies the flip after the projection.
        passMatrix = ShaderProgram.ForUpload(passFlipped ? renderPass.ViewProjection * FlipY : renderPass.ViewProjection);
        if (renderPass.Target is RaylibRenderTarget target)
        {
            Rlgl.EnableFramebuffer(target.Target.Id);
            passTargetHeight = target.Height;
        }
        else
        {
            if (renderPass.Target is not null) throw new ArgumentException($"Render texture '{renderPass.Target.Name}' was not made by this backend.", nameof(renderPass));
            passTargetHeight = ScreenHeight;
        }

        var viewport = ToTargetPixels(renderPass.Viewport);
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.W, viewport.H);
        // Mirroring y reverses the winding of triangles, so culling would drop different faces in
        // flipped passes. EndPass turns it on again.
        Rlgl.DisableBackfaceCulling();
        if (renderPass.Clear != ClearFlags.Nothing)
        {
            // A GL clear ignores the viewport but obeys the scissor, so the scissor keeps the
            // clear inside this pass's area.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(viewport.X, viewport.Y, viewport.W, viewport.H);
            var (r, g, b, a) = renderPass.ClearColor.ToBytes();
            // SolidColor clears colour and depth together; any other value except Nothing clears
            // depth only.
            if (renderPass.Clear == ClearFlags.SolidColor)
            {
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.ClearScreenBuffers();
            }
            else
            {
                ClearDepthOnly();
            }

            // Left on, the scissor would also cut draws that have no clip of their own.
            Rlgl.DisableScissorTest();
        }

        if (renderPass.DepthTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
    }

    public void Draw(in DrawState state, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (pass is null) throw new InvalidOperationException("Draw outside a pass: call BeginPass first.");
        // An empty run leaves before any GL state is touched and is not counted as a draw call.
        if (indices.Length == 0) return;
        var texture = ResolveTexture(state.Texture);
        // A dead or foreign main texture skips the whole run, whereas a missing parameter texture
        // below is replaced by white.
        if (texture is null) return;
        var program = ProgramFor(state.Material.Shader);

        // This may replace the vertex array and both buffers, so it has to come before they are
        // bound and filled.
        EnsureCapacity(vertices.Length, indices.Length);
        Rlgl.EnableShader(program.Id);
        var mvp = passMatrix;
        Rlgl.SetUniformMatrix(program.MvpLocation, mvp);
        // Next free texture unit. BindTexture advances it only when the shader really has the
        // sampler, so units are used without gaps from 0.
        var slot = 0;
        BindTexture(program.MainTextureLocation, texture, ref slot);
        foreach (var (name, location) in program.BoundParameters)
        {
            var value = Effective(state, program, name);
            switch (value.Kind)
            {
                case ShaderValueKind.Float:
                    var f = value.Float;
                    Rlgl.SetUniform(location, &f, (int)Raylib_cs.ShaderUniformDataType.Float, 1);
                    break;
                case ShaderValueKind.Texture:
                    BindTexture(location, ResolveTexture(value.Texture) ?? white, ref slot);
                    break;
                // Kinds other than Float and Texture are uploaded as four floats.
                default:
                    var v = value.Vector;
                    Rlgl.SetUniform(location, &v, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
                    break;
            }
        }

        if (state.Clip is { } clip)
        {
            var scissor = ToTargetPixels(clip);
            Rlgl.EnableScissorTest();
            // GL rejects negative scissor sizes, so an inverted clip becomes an empty one that
            // hides the run.
            Rlgl.Scissor(scissor.X, scissor.Y, Math.Max(0, scissor.W), Math.Max(0, scissor.H));
        }

        // The index buffer binding belongs to the vertex array, so the array is bound before the
        // index upload and the draw.
        Rlgl.EnableVertexArray(vao);
        // Each run overwrites the buffer from offset 0; nothing from the previous run is kept.
        fixed (Vertex* v = vertices) Rlgl.UpdateVertexBuffer(vbo, v, vertices.Length * Vertex.SizeInBytes, 0);
        fixed (ushort* i = indices) Rlgl.UpdateVertexBufferElements(ebo, i, indices.Length * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, indices.Length, null);
        Rlgl.DisableVertexArray();

        if (state.Clip is not null) Rlgl.DisableScissorTest();
        // Counting down leaves unit 0 active at the end: with three textures bound, s goes 2, 1,
        // 0.
        for (var s = slot - 1; s >= 0; s--)
        {
            Rlgl.ActiveTextureSlot(s);
            Rlgl.DisableTexture();
        }

        Rlgl.DisableShader();
        DrawCallsThisFrame++;
    }

    public void EndPass()
    {
        if (pass is null) throw new InvalidOperationException("EndPass without an open pass.");
        if (pass.Value.Target is not null) Rlgl.DisableFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The pass may have set a smaller viewport, so the full screen is restored for whatever
        // draws next.
        Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);
        pass = null;
    }

    public PixelImage CaptureScreen()
    {
        // Pushes out batched geometry so that it appears in the captured image.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var pixels = new byte[image.Width * image.Height * 4];
            // Copied into managed memory because the native pixels are freed in the finally block.
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new PixelImage(image.Width, image.Height, pixels);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void CopyScreenTo(IRenderTarget target)
    {
        if (target is not RaylibRenderTarget { IsAlive: true } gpu) throw new ArgumentException($"Render texture '{target.Name}' is not a live target of this backend.", nameof(target));
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            // Resized only when the sizes differ, since the upload below replaces the whole
            // texture and needs exactly its number of pixels.
            if (image.Width != gpu.Width || image.Height != gpu.Height) Rl.ImageResize(&image, gpu.Width, gpu.Height);
            Rl.UpdateTexture(gpu.Handle, image.Data);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>
    /// Frees the programs, the white texture and the buffers. Textures and targets handed out to
    /// callers are not freed here.
    /// </summary>
    public void Dispose()
    {
        foreach (var program in programs.Values)
        {
            Rlgl.UnloadShaderProgram(program.Id);
        }

        programs.Clear();
        white.Dispose();
        DeleteBuffers();
    }

    private static Raylib_cs.Texture2D UploadTexture(int width, int height, byte* pixels)
    {
        var id = Rlgl.LoadTexture(pixels, width, height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"The GPU refused a {width}x{height} texture.");
        return new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
    }

    private static ShaderValue Effective(in DrawState state, ShaderProgram program, string name)
    {
        // The run's own properties win over the material's values, and those win over the shader's
        // default: with 0.2, 0.5 and 1 set in that order, 0.2 is used.
        if (state.Properties is not null && state.Properties.TryGetValue(name, out var own)) return own;
        if (state.Material.TryGetValue(name, out var set)) return set;
        return program.Description.Properties[name].Default;
    }

    private static void BindTexture(int location, RaylibTexture texture, ref int slot)
    {
        // A negative location means the shader has no such uniform, so no unit is spent on it.
        if (location < 0) return;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture.Handle.Id);
        var unit = slot;
        // A sampler uniform takes the number of the texture unit, not the texture's id.
        Rlgl.SetUniform(location, &unit, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        slot++;
    }

    private static void ClearDepthOnly()
    {
        // Raylib clears colour and depth together; a depth-only clear keeps the colour by masking it.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        // The mask is lasting GL state; without this line later draws would write no colour.
        Rlgl.ColorMask(true, true, true, true);
    }

    private RaylibTexture? ResolveTexture(ITexture? texture)
    {
        switch (texture)
        {
            case null:
                // No texture at all is a valid case and draws as white, while the null returned
                // below means that the texture cannot be used.
                return white;
            case RaylibTexture { IsAlive: true } gpu:
                return gpu;
            default:
                // Add returns true only the first time, so the warning appears once per texture
                // name.
                if (reported.Add("texture:" + texture.Name)) Log.Warning(LogArea.Render, $"Drawing skipped: texture '{texture.Name}' is disposed or not from the window's renderer.");
                return null;
        }
    }

    private ShaderProgram ProgramFor(Shader shader)
    {
        if (programs.TryGetValue(shader, out var program)) return program;
        program = Compile(shader) ?? defaultProgram;
        // The fallback is cached as well, which limits a broken shader to one compile attempt and
        // one round of errors.
        programs[shader] = program;
        return program;
    }

    private ShaderProgram? Compile(Shader shader)
    {
        // Stages are compiled one by one: the all-in-one loader silently links a failed stage's
        // default replacement, which would hide a broken content shader.
        var vertex = CompileStage(shader, shader.VertexSource, GlVertexShader, "vertex");
        // The fragment stage is not tried after a failed vertex stage.
        var fragment = vertex == 0 ? 0 : CompileStage(shader, shader.FragmentSource, GlFragmentShader, "fragment");
        if (vertex == 0 || fragment == 0) return null;
        var id = Rlgl.LoadShaderProgram(vertex, fragment);
        if (id == 0)
        {
            Log.Error(LogArea.Render, $"Shader '{shader.Name}' does not link (the log above has the driver's message); it is drawn with the default shader.");
            return null;
        }

        return new ShaderProgram(shader, new Raylib_cs.Shader { Id = id });
    }

    private static uint CompileStage(Shader shader, string source, int stage, string stageName)
    {
        // The native compiler reads a C string, so the source needs a closing zero byte.
        var bytes = System.Text.Encoding.UTF8.GetBytes(source + "\0");
        uint id;
        fixed (byte* code = bytes) id = Rlgl.CompileShader((sbyte*)code, stage);
        if (id == 0) Log.Error(LogArea.Render, $"Shader '{shader.Name}': the {stageName} stage does not compile (the log above has the compiler's message); it is drawn with the default shader.");
        return id;
    }

    private (int X, int Y, int W, int H) ToTargetPixels(Rect rect)
    {
        // Edges are rounded outwards so that partly covered pixels are kept: X 10.4 and XMax 20.2
        // give x 10 and width 11.
        int x = (int)MathF.Floor(rect.X), y = (int)MathF.Floor(rect.Y);
        int w = (int)MathF.Ceiling(rect.XMax) - x, h = (int)MathF.Ceiling(rect.YMax) - y;
        // In a flipped pass the rectangle is mirrored as well: with height 100, y 10 and h 20 it
        // starts at 70.
        return passFlipped ? (x, passTargetHeight - y - h, w, h) : (x, y, w, h);
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (vertices <= vertexCapacity && indices <= indexCapacity) return;
        DeleteBuffers();
        // Growing at least doubles both capacities, so 20000 vertices against 16384 gives 32768.
        // The old contents are lost, which is fine as Draw uploads afterwards.
        CreateBuffers(Math.Max(vertices, vertexCapacity * 2), Math.Max(indices, indexCapacity * 2));
    }

    private void CreateBuffers(int vertices, int indices)
    {
        vertexCapacity = vertices;
        indexCapacity = indices;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, vertices * Vertex.SizeInBytes, true);
        // Offsets follow the 32 bytes covered by these attributes: three floats at 0, two floats
        // at 12, four bytes at 20 and two floats at 24.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, Vertex.SizeInBytes, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, Vertex.SizeInBytes, 12);
        Rlgl.EnableVertexAttribute(1);
        // Normalised, so a byte of 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, Vertex.SizeInBytes, 20);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(5, 2, GlFloat, false, Vertex.SizeInBytes, 24);
        Rlgl.EnableVertexAttribute(5);
        // Created while the vertex array is bound, so that the array records it as its index
        // buffer.
        ebo = Rlgl.LoadVertexBufferElement(null, indices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        _ = Marshal.SizeOf<Vertex>() == Vertex.SizeInBytes ? 0 : throw new InvalidOperationException("Vertex layout changed size; the attribute offsets above must follow.");
    }

    private void DeleteBuffers()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Rlgl.UnloadVertexArray(vao);
        // Only vao is reset, as the marker for no buffers; EnsureCapacity still needs the old
        // capacities to double them.
        vao = 0;
    }
}
