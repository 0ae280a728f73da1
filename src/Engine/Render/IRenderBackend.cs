namespace Tarnvale.Engine.Render;

/// <summary>
/// What the engine draws through. The window host implements it on the GPU; the headless host records
/// every call. All members are called on the main thread. A frame is
/// <see cref="BeginFrame"/>, passes (<see cref="BeginPass"/>, <see cref="Draw"/>…, <see cref="EndPass"/>),
/// then the host presents it after the end-of-frame work, so the screen can still be captured or copied
/// at the end of the frame.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Width of the screen's drawable area in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Height of the screen's drawable area in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>A 1×1 white texture: what a draw without a texture samples.</summary>
    ITexture WhiteTexture { get; }

    /// <summary>
    /// Decodes a PNG, JPEG, BMP or TGA file into a texture. Throws <see cref="TextureLoadException"/>
    /// naming <paramref name="name"/> when the bytes are not a readable image.
    /// </summary>
    ITexture LoadTexture(string name, ReadOnlySpan<byte> encodedImage);

    /// <summary>A texture from RGBA8 pixels, top row first.</summary>
    ITexture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Replaces a region of a texture made by <see cref="CreateTexture"/> with RGBA8 pixels, top row first.</summary>
    void UpdateTexture(ITexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>A render texture of the given size, with or without a depth buffer.</summary>
    IRenderTarget CreateRenderTarget(string name, int width, int height, bool depth);

    /// <summary>Starts a frame. The screen size may have changed since the last one.</summary>
    void BeginFrame();

    /// <summary>Starts a pass: binds its target and viewport and clears as it asks.</summary>
    void BeginPass(in RenderPass pass);

    /// <summary>
    /// Draws indexed triangles with one state. Indices count from the first vertex of
    /// <paramref name="vertices"/>. <see cref="DrawList"/> gathers these runs so that consecutive draws
    /// with the same state become one call.
    /// </summary>
    void Draw(in DrawState state, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices);

    /// <summary>Ends the current pass.</summary>
    void EndPass();

    /// <summary>
    /// Marks the frame's passes as complete. Screen captures and copies stay possible until the host
    /// presents the frame (the window host does that after the end-of-frame work).
    /// </summary>
    void EndFrame();

    /// <summary>Reads back what has been drawn to the screen this frame, top row first.</summary>
    PixelImage CaptureScreen();

    /// <summary>Copies the screen as drawn so far this frame into <paramref name="target"/>, scaled to its size.</summary>
    void CopyScreenTo(IRenderTarget target);
}
