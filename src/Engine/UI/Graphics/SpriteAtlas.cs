using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.UI.Graphics;

/// <summary>Many sprites on one texture, found by name; sprites of one atlas batch into one draw.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, ITexture texture)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
    }

    public string Name { get; }

    public ITexture Texture { get; }

    public IReadOnlyCollection<Sprite> Sprites => sprites.Values;

    /// <summary>Cuts a sprite out of the atlas texture; a name used twice is an error.</summary>
    public Sprite Add(string name, Rect rect, System.Numerics.Vector4 border = default, System.Numerics.Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        if (sprites.ContainsKey(name)) throw new ArgumentException($"Atlas '{Name}' already has a sprite '{name}'.", nameof(name));
        var sprite = new Sprite(name, Texture, rect, pivot, pixelsPerUnit, border);
        sprites[name] = sprite;
        return sprite;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => sprites.GetValueOrDefault(name);
}
