using Tarnvale.Engine.Render;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Tarnvale.Engine.Raylib.Rendering;

/// <summary>A GPU texture. Disposal frees it at once; it must happen on the main thread, where every GPU call is made.</summary>
internal class RaylibTexture : ITexture
{
    private TextureFilter filter = TextureFilter.Bilinear;

    public RaylibTexture(string name, RlTexture texture)
    {
        Name = name;
        Handle = texture;
        Rl.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(texture, Raylib_cs.TextureWrap.Clamp);
    }

    public string Name { get; }

    public RlTexture Handle { get; }

    public int Width => Handle.Width;

    public int Height => Handle.Height;

    public bool IsAlive { get; private set; } = true;

    public TextureFilter Filter
    {
        get => filter;
        set
        {
            filter = value;
            if (IsAlive) Rl.SetTextureFilter(Handle, value == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        }
    }

    public virtual void Dispose()
    {
        if (!IsAlive) return;
        IsAlive = false;
        Rl.UnloadTexture(Handle);
    }

    protected void MarkDisposed() => IsAlive = false;

    public override string ToString() => $"{Name} {Width}x{Height}";
}
