using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;

/// <summary>
/// Swaps the fonts of UI texts for the font of the player's language, chosen for this platform from
/// the built-in font table. Only texts whose font is one of the table's fonts are swapped.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class FontManager
{
    private static FontManager? instance;

    /// <summary>The language code, read at <see cref="Init"/>.</summary>
    public string m_currentLanguage = "us";

    /// <summary>The font of each language for this platform (an entry may be null).</summary>
    public readonly Dictionary<string, Font?> m_dict = new(StringComparer.Ordinal);

    /// <summary>The names of every font the table offers for this platform.</summary>
    public readonly HashSet<string> m_allFontName = new(StringComparer.Ordinal);

    public static FontManager Instance => instance ??= new FontManager();

    /// <summary>
    /// Builds the font table for the language in the setting "Language" ("us" when empty), then swaps
    /// the fonts under "Launch/UI".
    /// </summary>
    public void Init()
    {
        var language = EngineHost.Current.Settings.GetString("Language");
        m_currentLanguage = string.IsNullOrEmpty(language) ? "us" : language;
        m_dict.Clear();
        m_allFontName.Clear();
        var platform = (int)GetFontTypeName();
        foreach (var info in FontAsset.Load()?.fonts ?? [])
        {
            var font = platform < info.fontArray.Length ? info.fontArray[platform] : null;
            m_dict.TryAdd(info.languageName, font);
            if (font is not null) m_allFontName.Add(font.Name);
        }

        if (LuaFramework.LaunchScreen.FindPath(LuaFramework.LaunchScreenPaths.LaunchUI) is not { } launchUI) return;
        var fontText = launchUI.GetComponent<FontText>() ?? launchUI.AddComponent<FontText>();
        fontText.Init();
    }

    /// <summary>The font of the current language, or null.</summary>
    public Font? GetFont() => m_dict.GetValueOrDefault(m_currentLanguage);

    /// <summary>Whether <paramref name="nowFontName"/> is one of the managed fonts.</summary>
    public bool NeedChangeLanguage(string nowFontName) => m_allFontName.Contains(nowFontName);

    /// <summary>The platform index: <see cref="FontNameType.Ios"/> on iPhones and the macOS editor, else <see cref="FontNameType.Android"/>.</summary>
    public FontNameType GetFontTypeName() => IsIosLike ? FontNameType.Ios : FontNameType.Android;

    /// <summary>Swaps one text's font when its font is managed and the language has one.</summary>
    public void SwapFont(UIText text)
    {
        if (text.Font is { } current && NeedChangeLanguage(current.Name) && GetFont() is { } font) text.Font = font;
    }

    /// <summary>Whether the platform is an iPhone or the macOS editor (where <see cref="TextFontTag"/> keeps fonts).</summary>
    public static bool IsIosLike => EngineHost.Current.Application.Platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXEditor;
}
