namespace Tarnvale.Engine.Scenes;

/// <summary>Resolves <c>{ "asset": "path" }</c> field values (sprites, textures, templates) for scene and template loading.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at this path as the requested type, or null when it is not found.</summary>
    object? Resolve(string path, Type type);
}
