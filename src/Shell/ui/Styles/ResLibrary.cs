using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Effects;
using Tarnvale.Engine.UI.Graphics;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.Runtime;
using LuaFramework;

/// <summary>
/// Gives a UI text or button its look from the style library "ResLibSettings": the text style and
/// button style named in its fields, applied when the element is created; localised text through the
/// script function <c>lang</c>; and a restyle of the button (its inner text's normal or disabled
/// style) whenever its interactable state changes. Nothing happens until the expansion-file check
/// has confirmed the file.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class ResLibrary : Behaviour
{
    /// <summary>The game's Lua state, stored by the Lua manager when it creates it.</summary>
    public static LuaState? mainLua;

    /// <summary>The loaded style library, or null before <see cref="init"/> or when it is missing.</summary>
    public static ResLibraryAsset? libSet;

    public static readonly Dictionary<string, GameFontStyle> fontStyles = new(StringComparer.Ordinal);
    public static readonly List<string> fontStyleNames = [];
    public static readonly Dictionary<string, GameButtonStyle> buttonStyles = new(StringComparer.Ordinal);
    public static readonly List<string> buttonStyleNames = [];

    /// <summary>Apply styles when created (false: only swap the font for the language).</summary>
    public bool runTimeEnable = true;

    /// <summary>The name of the text style.</summary>
    public string fontStyle = "";

    public GameFontStyle? fontStyleSource;

    /// <summary>The key of the localised text.</summary>
    public string languageKey = "";

    /// <summary>The name of the button style.</summary>
    public string buttonStyle = "";

    public GameButtonStyle? buttonStyleSource;

    /// <summary>The index into the button style's normal-state sprites; -1 shows none.</summary>
    public int normalSelect = -1;

    /// <summary>The UI text inside the button.</summary>
    public UIText? buttonText;

    public UIButton? button;

    public bool buttonInteractable;

    /// <summary>The language code the fonts are chosen for (read by the launch from the setting "Language").</summary>
    public static string language() => FontManager.Instance.m_currentLanguage;

    /// <summary>Loads the style library once.</summary>
    public static void init()
    {
        if (libSet is not null) return;
        libSet = ResLibraryAsset.Load();
        if (libSet is null)
        {
            Log.Info(LogArea.UI, "libSet is null!");
            return;
        }

        foreach (var style in libSet.fonts)
        {
            fontStyles[style.name] = style;
            fontStyleNames.Add(style.name);
        }

        foreach (var style in libSet.buttons)
        {
            buttonStyles[style.name] = style;
            buttonStyleNames.Add(style.name);
        }
    }

    /// <summary>Forgets the loaded library (tests, and a content reload in development).</summary>
    [LuaHide]
    public static void Reset()
    {
        libSet = null;
        fontStyles.Clear();
        fontStyleNames.Clear();
        buttonStyles.Clear();
        buttonStyleNames.Clear();
    }

    protected override void Awake()
    {
        if (!AndroidPlugins.obbFileCorrect) return;
        init();
        var text = GetComponent<UIText>();
        if (text is not null)
        {
            languageKey = (languageKey ?? "").Replace(" ", "", StringComparison.Ordinal);
            if (languageKey.Length > 0 && mainLua is { IsOpen: true } lua)
            {
                using var lang = lua.GetFunction("lang");
                if (lang is not null && lang.Call<string>(languageKey) is { } localised) text.Text = localised;
            }
        }

        if (runTimeEnable) applyFontStyle(true);
        else changeFont();

        if (GetComponent<UIButton>() is not { } found) return;
        button = found;
        buttonInteractable = found.Interactable;
        if (!runTimeEnable) return;
        applyButtonStyle(true);
        changeNormalState(normalSelect);
    }

    protected override void Update()
    {
        if (button is not { IsDestroyed: false } b || b.Interactable == buttonInteractable) return;
        buttonInteractable = b.Interactable;
        if (runTimeEnable) applyButtonStyle(true);
    }

    /// <summary>Applies the text style named by <see cref="fontStyle"/>, if the object has a text and the name is known.</summary>
    public void applyFontStyle(bool runTime)
    {
        if (GetComponent<UIText>() is null || !fontStyles.TryGetValue(fontStyle ?? "", out var style)) return;
        applyFontStyle(style, runTime);
    }

    /// <summary>Applies <paramref name="style"/> to the object's text.</summary>
    public void applyFontStyle(GameFontStyle style, bool runTime)
    {
        fontStyleSource = style;
        if (GetComponent<UIText>() is not { } text) return;
        var manager = FontManager.Instance;
        var keepsOwnFont = GetComponent<TextFontTag>() is not null && FontManager.IsIosLike;
        var languageFont = manager.GetFont();
        text.Font = !keepsOwnFont && text.Font is { } current && manager.NeedChangeLanguage(current.Name) && languageFont is not null
            ? languageFont
            : style.fontFamily ?? text.Font;
        text.FontStyle = style.fontStyle;
        text.FontSize = style.fontSize;
        text.Color = style.fontColor;
        Effect<UIShadow>(style.useShadow, style.shadowColor, style.shadowDistance);
        Effect<UIOutline>(style.useOutline, style.outlineColor, style.outlineDistance);
    }

    /// <summary>Applies the text style <paramref name="styleName"/>; a name the library does not hold does nothing.</summary>
    public void changeFontStyle(string styleName)
    {
        if (fontStyles.TryGetValue(styleName ?? "", out var style)) applyFontStyle(style, true);
    }

    public void changeFontStyle(GameFontStyle style) => applyFontStyle(style, true);

    /// <summary>Swaps the text's font for the language's, unless the text keeps its own on iOS.</summary>
    public void changeFont()
    {
        if (GetComponent<UIText>() is not { } text) return;
        if (GetComponent<TextFontTag>() is not null && FontManager.IsIosLike) return;
        FontManager.Instance.SwapFont(text);
    }

    /// <summary>Applies the button style named by <see cref="buttonStyle"/>, if the object has a button and the name is known.</summary>
    public void applyButtonStyle(bool runTime)
    {
        if (GetComponent<UIButton>() is null || !buttonStyles.TryGetValue(buttonStyle ?? "", out var style)) return;
        applyButtonStyle(style, runTime);
    }

    /// <summary>Applies <paramref name="style"/>: with <paramref name="runTime"/> false, the sprites and the click scale too.</summary>
    public void applyButtonStyle(GameButtonStyle style, bool runTime)
    {
        buttonStyleSource = style;
        if (GetComponent<UIButton>() is not { } b) return;
        if (!runTime)
        {
            if (GetComponent<UIImage>() is { } image)
            {
                image.Sprite = style.spriteNormal;
                image.Type = ImageType.Simple;
                image.SetNativeSize();
            }

            b.Transition = Transition.SpriteSwap;
            b.SpriteState = new SpriteState { DisabledSprite = style.spriteDisable };
            var scale = GetComponent<ButtonScale>();
            if (style.useClickScale && scale is null) SceneObject.AddComponent<ButtonScale>();
            else if (!style.useClickScale && scale is not null) DestroyImmediate(scale);
        }

        changeNormalState(style, style.normalSelect);
        if (buttonText is not { IsDestroyed: false } text) return;
        // The inner text takes its style from this button, not from its own fields.
        var inner = text.GetComponent<ResLibrary>() ?? text.SceneObject.AddComponent<ResLibrary>();
        inner.runTimeEnable = false;
        inner.applyFontStyle(b.Interactable ? style.normalFontStyle : style.disabledFontStyle, runTime);
        text.LineSpacing = style.textLineSpacing;
        text.BestFit = style.textBestFit;
        text.MinSize = style.textMinSize;
        text.MaxSize = style.textMaxSize;
        var rect = text.Rect;
        rect.AnchorMin = style.textAnchorMin;
        rect.AnchorMax = style.textAnchorMax;
        rect.OffsetMin = style.textOffsetMin;
        rect.OffsetMax = style.textOffsetMax;
    }

    /// <summary>Shows sprite <paramref name="state"/> of the button style's normal states on the object's image.</summary>
    public void changeNormalState(int state)
    {
        if (buttonStyleSource is { } style) changeNormalState(style, state);
    }

    public void changeNormalState(GameButtonStyle style, int state)
    {
        if (state == -1 || state >= style.normalStates.Count || style.normalStates[state] is not { } sprite) return;
        if (GetComponent<UIImage>() is { } image) image.Sprite = sprite;
    }

    private void Effect<T>(bool use, Tarnvale.Engine.Mathematics.Color color, System.Numerics.Vector2 distance) where T : UIShadow, new()
    {
        // An outline is a shadow too: look for the exact kind.
        T? effect = null;
        foreach (var c in SceneObject.GetComponents<T>())
        {
            if (c.GetType() == typeof(T)) effect = c;
        }

        if (!use)
        {
            if (effect is not null) DestroyImmediate(effect);
            return;
        }

        effect ??= SceneObject.AddComponent<T>();
        effect.EffectColor = color;
        effect.EffectDistance = distance;
    }

    private static void DestroyImmediate(Component component) => SceneObject.DestroyImmediate(component);
}
