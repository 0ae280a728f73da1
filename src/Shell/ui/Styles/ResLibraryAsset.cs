using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.Text;

/// <summary>
/// The style library "ResLibSettings": a built-in JSON resource with the game's text styles and button
/// styles, written like component fields (fonts and sprites as <c>{ "asset": "path" }</c> of other
/// built-in resources).
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class ResLibraryAsset
{
    /// <summary>The resource name of the library.</summary>
    public const string ResourceName = "ResLibSettings";

    public List<GameFontStyle> fonts = [];

    public List<GameButtonStyle> buttons = [];

    /// <summary>Loads the library from the built-in resources; null when there is none or it does not read.</summary>
    public static ResLibraryAsset? Load()
    {
        var resources = EngineHost.Current.Assets.Resources;
        if (resources.Load<TextAsset>(ResourceName) is not { } text) return null;
        try
        {
            return DataDocument.Read<ResLibraryAsset>(text.Text, $"resource \"{ResourceName}\"", resources);
        }
        catch (Exception exception) when (exception is SceneFormatException or FontLoadException or TextureLoadException or FormatException)
        {
            // A font, sprite or material the library names may itself not read; its message names that file.
            Log.Error(LogArea.UI, $"the style library is not valid: {exception.Message}; fix the resource, elements keep their layout meanwhile");
            return null;
        }
    }
}
