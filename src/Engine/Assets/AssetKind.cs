namespace Tarnvale.Engine.Assets;

/// <summary>
/// What an asset in a bundle holds; stored as one byte in the bundle index. The kind picks how the
/// asset is decoded when it is loaded as "any type" and which typed loads it answers.
/// </summary>
public enum AssetKind : byte
{
    /// <summary>Opaque bytes (".bytes" and anything without a better kind); loads as <see cref="TextAsset"/>.</summary>
    Bytes = 0,

    /// <summary>UTF-8 text (scripts, JSON data, tables); loads as <see cref="TextAsset"/>.</summary>
    Text = 1,

    /// <summary>A scene-object document; loads as <see cref="Scenes.Template"/>.</summary>
    Template = 2,

    /// <summary>An encoded image (PNG, JPEG, BMP, TGA); decoded by whatever the render layer registers.</summary>
    Texture = 3,

    /// <summary>An OpenType or TrueType font file; decoded by whatever the text layer registers.</summary>
    Font = 4,

    /// <summary>An encoded sound (WAV, OGG, MP3, FLAC); decoded by whatever the audio layer registers.</summary>
    Audio = 5,

    /// <summary>A bundle manifest; loads as <see cref="BundleManifest"/>.</summary>
    Manifest = 6,
}
