using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.Raylib.Text;

/// <summary>
/// Pages of glyph pictures that fill up as new glyphs are rasterised: each picture goes onto the current
/// shelf of the current page, a new shelf opens below when a row is full, a new page when a page is
/// full. Pictures are never moved, so glyphs laid out earlier keep their texture coordinates.
/// </summary>
internal sealed class GlyphAtlas(IRenderBackend backend, string name, int pageSize = 1024) : IDisposable
{
    private const int Padding = 1;
    private readonly List<ITexture> pages = [];
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    /// <summary>The pages made so far.</summary>
    public IReadOnlyList<ITexture> Pages => pages;

    /// <summary>Copies a picture of white pixels with the given coverage in and returns where it went.</summary>
    public (ITexture Page, Rect Uv) Add(int width, int height, ReadOnlySpan<byte> alpha)
    {
        if (width + 2 * Padding > pageSize || height + 2 * Padding > pageSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} glyph does not fit a {pageSize} atlas page; use a smaller font size.");
        if (pages.Count == 0 || !TryPlace(width, height)) NewPage();
        if (!TryPlace(width, height)) throw new InvalidOperationException("A new atlas page has no room for a glyph that fits its size.");

        var x = shelfX + Padding;
        var y = shelfY + Padding;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = 255;
            rgba[i * 4 + 1] = 255;
            rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = alpha[i];
        }

        var page = pages[^1];
        backend.UpdateTexture(page, x, y, width, height, rgba);
        shelfX += width + 2 * Padding;
        shelfHeight = Math.Max(shelfHeight, height + 2 * Padding);
        return (page, new Rect((float)x / pageSize, (float)y / pageSize, (float)width / pageSize, (float)height / pageSize));
    }

    public void Dispose()
    {
        foreach (var page in pages) page.Dispose();
        pages.Clear();
    }

    private bool TryPlace(int width, int height)
    {
        var w = width + 2 * Padding;
        var h = height + 2 * Padding;
        if (shelfX + w > pageSize)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }

        return shelfY + h <= pageSize;
    }

    private void NewPage()
    {
        pages.Add(backend.CreateTexture($"glyphs:{name}/{pages.Count}", pageSize, pageSize, new byte[pageSize * pageSize * 4]));
        shelfX = 0;
        shelfY = 0;
        shelfHeight = 0;
    }
}
