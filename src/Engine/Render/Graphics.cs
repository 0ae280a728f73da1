using Tarnvale.Engine.Text;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Textures, render textures, fonts and the screen of the running engine, for components and content
/// loaders that have no backend at hand. Everything goes to <see cref="RenderWorld.Current"/>'s
/// backend; call on the main thread.
/// </summary>
public static class Graphics
{
    /// <summary>A texture from an image file's bytes (PNG, BMP, TGA, GIF, QOI); a bad file throws <see cref="TextureLoadException"/> naming it.</summary>
    public static ITexture LoadTexture(string name, ReadOnlySpan<byte> encodedImage) => RenderWorld.Current.Backend.LoadTexture(name, encodedImage);

    /// <summary>A texture from RGBA8 pixels, top row first.</summary>
    public static ITexture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba) => RenderWorld.Current.Backend.CreateTexture(name, width, height, rgba);

    /// <summary>A render texture cameras and passes can draw into.</summary>
    public static IRenderTarget CreateRenderTexture(string name, int width, int height, bool depth = false) => RenderWorld.Current.Backend.CreateRenderTarget(name, width, height, depth);

    /// <summary>Copies the screen as drawn so far into <paramref name="target"/>; at the end of a frame that is the whole frame.</summary>
    public static void CopyScreen(IRenderTarget target) => RenderWorld.Current.Backend.CopyScreenTo(target);

    /// <summary>The screen as drawn so far this frame, top row first.</summary>
    public static PixelImage CaptureScreen() => RenderWorld.Current.Backend.CaptureScreen();

    /// <summary>
    /// A font from a TrueType or OpenType file's bytes, falling back to system fonts for characters
    /// it lacks; a bad file throws <see cref="FontLoadException"/> naming it.
    /// </summary>
    public static Font LoadFont(string name, ReadOnlySpan<byte> data)
    {
        var fonts = RenderWorld.Current.Fonts;
        return new Font(name, fonts.LoadFace(name, data), fonts);
    }

    /// <summary>The default font (the system's sans-serif in the window) with its fallback chain.</summary>
    public static Font DefaultFont => Font.Default(RenderWorld.Current.Fonts);

    /// <summary>Screen width in pixels.</summary>
    public static int ScreenWidth => RenderWorld.Current.Backend.ScreenWidth;

    /// <summary>Screen height in pixels.</summary>
    public static int ScreenHeight => RenderWorld.Current.Backend.ScreenHeight;
}
