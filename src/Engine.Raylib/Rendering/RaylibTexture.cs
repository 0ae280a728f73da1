using Tarnvale.Engine.Raylib.Resources;
using Tarnvale.Engine.Render;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Tarnvale.Engine.Raylib.Rendering;

/// <summary>A GPU texture. Disposal frees it at once; it must happen on the main thread, where every GPU call is made.</summary>
internal class RaylibTexture : ITexture
{
    private TextureFilter filter = TextureFilter.Bilinear;

    private readonly NativeReleaseQueue? releases;

    public RaylibTexture(string name, RlTexture texture, NativeReleaseQueue? releases = null)
    {
        this.releases = releases;
        releases?.Created(Kind);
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

    /// <summary>What the release queue counts this as.</summary>
    private protected virtual NativeResourceKind Kind => NativeResourceKind.Texture;

    ~RaylibTexture()
    {
        if (IsAlive && releases is not null) releases.QueueRelease(Kind, Unload);
    }

    public void Dispose()
    {
        if (!IsAlive) return;
        IsAlive = false;
        GC.SuppressFinalize(this);
        Unload();
        releases?.Released(Kind);
    }

    /// <summary>Frees the native texture; on the thread that owns the graphics context only.</summary>
    private protected virtual void Unload()
    {
        Rl.UnloadTexture(Handle);
    }


    public override string ToString() => $"{Name} {Width}x{Height}";
}
