/*
 * Runs the style library against a temporary scene whose resource folder holds small JSON, font
 * and image fixtures. Each test calls Start first, which writes the files, sets the language and
 * resets the static state, and then builds texts or a button carrying a ResLibrary. The objects
 * are built inactive and switched on once their fields are filled, so the style is applied from
 * complete settings. Dispose clears the statics again, because they outlive the scene.
 */
using System.Numerics;
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.Text.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Effects;
using Tarnvale.Engine.UI.Graphics;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Runtime;
using Tarnvale.Shell.Tests.launch.Screen;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.ui;

/// <summary>The style library's rules on small fixtures: the creation guard, language keys, tags, unknown names and button restyling.</summary>
public sealed class ResLibraryTests : IDisposable
{
    /// <summary>
    /// The second "Big" has a size but no font, colour or shadow, which lets a test tell replacing
    /// a style from merging it. In "Go", normalSelect 1 counts from zero and so points at the gold
    /// sprite, not at spriteNormal.
    /// </summary>
    private const string Library = """
        { "fonts": [
            { "name": "Big", "fontFamily": { "asset": "fonts/Styled" }, "fontSize": 40, "fontColor": "#FF0000", "useShadow": true },
            { "name": "Big", "fontSize": 41 },
            { "name": "Plain", "fontSize": 20, "useOutline": true, "outlineColor": "#00FF00" } ],
          "buttons": [
            { "name": "Go", "spriteNormal": { "asset": "ui/normal" }, "spriteDisable": { "asset": "ui/off" },
              "normalStates": [ { "asset": "ui/normal" }, { "asset": "ui/gold" } ], "normalSelect": 1, "textMinSize": 12, "textMaxSize": 30,
              "normalFontStyle": { "fontSize": 30, "fontColor": "#FFFFFF" }, "disabledFontStyle": { "fontSize": 30, "fontColor": "#808080" } },
            { "name": "Flat", "useClickScale": false } ] }
        """;

    /// <summary>
    /// Both slots of a language hold the same font, so the expected font does not depend on which
    /// slot is read.
    /// </summary>
    private const string Table = """{ "fonts": [ { "languageName": "th", "fontArray": [ "fonts/Thai", "fonts/Thai" ] }, { "languageName": "us", "fontArray": [ "fonts/Latin", "fonts/Latin" ] } ] }""";

    private MainScene? scene;
    private LuaState? lua;

    /// <summary>
    /// The Lua state is detached from the library before it is disposed, so the static field never
    /// refers to a closed state.
    /// </summary>
    public void Dispose()
    {
        ResLibrary.Reset();
        ResLibrary.mainLua = null;
        AndroidPlugins.obbFileCorrect = false;
        lua?.Dispose();
        scene?.Dispose();
    }

    /// <summary>
    /// Each parameter changes one condition of the fixture: the library's presence or content, the
    /// platform, or the confirmation flag. The files, the font decoder and the language are in
    /// place before FontManager.Init runs.
    /// </summary>
    private MainScene Start(bool withLibrary = true, RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool obbConfirmed = true, string library = Library)
    {
        scene = new MainScene(platform: platform);
        var resources = Path.Combine(scene.Packaged, AssetServices.ResourcesFolder);
        Directory.CreateDirectory(Path.Combine(resources, "fonts"));
        Directory.CreateDirectory(Path.Combine(resources, "ui"));
        if (withLibrary) File.WriteAllText(Path.Combine(resources, "ResLibSettings.json"), library);
        // Broken is cut-off JSON and Lonely holds half of a surrogate pair, which is no valid
        // character; the rows with unreadable fonts refer to them.
        File.WriteAllText(Path.Combine(resources, "fonts", "Broken.json"), "[1");
        File.WriteAllText(Path.Combine(resources, "fonts", "Lonely.json"), """{ "systemFontFor": "\ud800" }""");
        File.WriteAllText(Path.Combine(resources, "FontAssets.json"), Table);
        // One byte is enough for a font file, because the decoder registered below uses only the
        // file's name.
        foreach (var font in new[] { "Thai", "Latin", "Styled", "Other" }) File.WriteAllBytes(Path.Combine(resources, "fonts", font + ".ttf"), [0]);
        foreach (var sprite in new[] { "normal", "off", "gold" }) PixelImage.Filled(24, 12, new Color32(1, 2, 3)).SavePng(Path.Combine(resources, "ui", sprite + ".png"));
        var faces = new HeadlessFontBackend();
        // Every font gets the same headless face and is named after its file, so tests tell fonts
        // apart by Name alone.
        scene.Host.Engine.Assets.Decoders.Register(AssetKind.Font, data => new Font(Path.GetFileNameWithoutExtension(data.Name), faces.DefaultFace, faces));
        scene.Host.Engine.Settings.SetString("Language", "th");
        ResLibrary.Reset();
        AndroidPlugins.obbFileCorrect = obbConfirmed;
        FontManager.Instance.Init();
        lua = new LuaState();
        // The brackets show exactly which key reached the function: chat_title comes back as
        // [chat_title].
        lua.DoString("function lang(key) return '[' .. key .. ']' end");
        ResLibrary.mainLua = lua;
        return scene;
    }

    private static Font Resource(string name) => EngineHost.Current.Assets.Resources.Load<Font>("fonts/" + name)!;

    /// <summary>
    /// The text "layout" and the given font stand for what a page's author set, so a test can see
    /// whether the library overwrote them.
    /// </summary>
    private static (UIText Text, ResLibrary Style) StyledText(string style, string key = "", Font? font = null, bool tagged = false)
    {
        var o = new SceneObject("text", ui: true);
        o.SetActive(false);
        var text = o.AddComponent<UIText>();
        text.Text = "layout";
        text.Font = font;
        if (tagged) o.AddComponent<TextFontTag>();
        var res = o.AddComponent<ResLibrary>();
        res.fontStyle = style;
        res.languageKey = key;
        o.SetActive(true);
        return (text, res);
    }

    [Fact]
    public void A_style_sets_font_size_colour_and_shadow_and_a_later_style_of_the_same_name_wins()
    {
        Start();
        var (text, _) = StyledText("Big", font: Resource("Other"));
        // The second "Big" replaced the first, font and all: a style without a font keeps the text's.
        Assert.Equal(41, text.FontSize);
        Assert.Equal("Other", text.Font!.Name);
        // The name list keeps both entries in file order, although looking up "Big" gives only the
        // later one.
        Assert.Equal(["Big", "Big", "Plain"], ResLibrary.fontStyleNames);

        // Latin is in the font table, so with the language set to th it is swapped for Thai.
        // "Other" above is not in the table and was left alone.
        var (managed, res) = StyledText("Plain", font: Resource("Latin"));
        Assert.Equal("Thai", managed.Font!.Name);
        // Only a component of exactly the type UIShadow counts here; a derived type returned by
        // the lookup is treated as no shadow.
        Assert.Null(managed.SceneObject.GetComponent<UIShadow>() is { } s && s.GetType() == typeof(UIShadow) ? s : null);
        Assert.NotNull(managed.SceneObject.GetComponent<UIOutline>());
        // An unknown style name changes nothing, so the size from "Plain" stays.
        res.changeFontStyle("Nope");
        Assert.Equal(20, managed.FontSize);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "Latin")]
    [InlineData(RuntimePlatform.Android, "Thai")]
    public void A_tagged_text_keeps_its_font_on_iphone_and_is_swapped_elsewhere(RuntimePlatform platform, string expected)
    {
        Start(platform: platform);
        var (text, res) = StyledText("Plain", font: Resource("Latin"), tagged: true);
        Assert.Equal(expected, text.Font!.Name);
        // Putting Latin back and calling changeFont checks that the explicit call follows the same
        // rule as activation.
        text.Font = Resource("Latin");
        res.changeFont();
        Assert.Equal(expected, text.Font!.Name);
    }

    [Fact]
    public void A_language_key_is_looked_up_without_its_spaces_and_without_lang_the_layout_text_stays()
    {
        Start();
        Assert.Equal("[chat_title]", StyledText("", " chat_title ").Text.Text);
        // With the global function gone, a newly built text has nothing to look its key up with
        // and keeps "layout".
        lua!.DoString("lang = nil");
        Assert.Equal("layout", StyledText("", "chat_title").Text.Text);
    }

    [Fact]
    public void Nothing_happens_before_the_expansion_file_is_confirmed()
    {
        Start(obbConfirmed: false);
        // Style, key and font are all given, so a library that acted too early would show in at
        // least one of the three values below.
        var (text, _) = StyledText("Big", "chat_title", Resource("Other"));
        Assert.Equal(("layout", "Other", 14), (text.Text, text.Font!.Name, text.FontSize));
        Assert.Null(ResLibrary.libSet);
    }

    /// <summary>
    /// The first four rows fail in the library file itself, by a cut-off end or a value of the
    /// wrong type, and the error names that file. The last three name a font asset that is missing
    /// or unreadable, and the error names the asset's path instead.
    /// </summary>
    [Theory]
    [InlineData("{ \"fonts\": [ { \"name\": \"Big\"", "ResLibSettings")]
    [InlineData("{ \"fonts\": 5 }", "ResLibSettings")]
    [InlineData("{ \"fonts\": [ { \"name\": \"Big\", \"fontSize\": \"huge\" } ] }", "ResLibSettings")]
    [InlineData("{ \"fonts\": [ { \"name\": \"Big\", \"fontColor\": 7 } ] }", "ResLibSettings")]
    [InlineData("{ \"fonts\": [ { \"name\": \"Big\", \"fontFamily\": { \"asset\": \"fonts/Missing\" } } ] }", "fonts/Missing")]
    [InlineData("{ \"fonts\": [ { \"name\": \"Big\", \"fontFamily\": { \"asset\": \"fonts/Broken\" } } ] }", "fonts/Broken")]
    [InlineData("{ \"fonts\": [ { \"name\": \"Big\", \"fontFamily\": { \"asset\": \"fonts/Lonely\" } } ] }", "fonts/Lonely")]
    public void A_library_that_does_not_read_is_named_in_its_error_and_texts_keep_their_layout(string library, string named)
    {
        using var log = new CapturedLog();
        Start(library: library);
        var (text, _) = StyledText("Big");
        // A second text is styled after the failure, to check that later users of the unreadable
        // library also keep their layout size.
        var (other, _) = StyledText("Big");
        var errors = log.Entries.Where(e => e.Level == Tarnvale.Engine.Logging.LogLevel.Error).ToList();
        var all = string.Join("\n", log.Entries.Select(e => e.Level + " " + e.Message));
        // Every error entry must carry both the prefix and the name, so an unrelated error fails
        // the test too; the whole log is the failure message.
        Assert.True(errors.Count > 0 && errors.All(e => e.Message.StartsWith("the style library is not valid", StringComparison.Ordinal) && e.Message.Contains(named, StringComparison.Ordinal)), all);
        Assert.Equal(14, text.FontSize);
        Assert.Equal(14, other.FontSize);
    }

    [Fact]
    public void Without_the_library_it_says_so_and_styles_nothing()
    {
        using var log = new CapturedLog();
        Start(withLibrary: false);
        var (text, _) = StyledText("Big");
        Assert.Single(log.Containing("libSet is null!"));
        Assert.Equal(14, text.FontSize);
    }

    [Fact]
    public void A_full_button_style_sets_its_sprites_and_click_scale_and_a_disabled_button_restyles_its_text_next_frame()
    {
        var world = Start();
        var o = new SceneObject("button", ui: true);
        o.SetActive(false);
        var image = o.AddComponent<UIImage>();
        var button = o.AddComponent<UIButton>();
        var label = new SceneObject("label", ui: true);
        label.SetParent(o, worldPositionStays: false);
        var text = label.AddComponent<UIText>();
        var res = o.AddComponent<ResLibrary>();
        res.buttonStyle = "Go";
        res.buttonText = text;
        o.SetActive(true);
        // The style is applied by an explicit call after activation, and the checks below read the
        // result without a frame in between.
        res.applyButtonStyle(false);

        Assert.Equal("ui/gold.png", image.Sprite!.Name);
        Assert.Equal(ImageType.Simple, image.Type);
        Assert.Equal(Transition.SpriteSwap, button.Transition);
        Assert.Equal("ui/off.png", button.SpriteState.DisabledSprite!.Name);
        // "Go" does not mention useClickScale and still gets the component, so scaling is on
        // unless a style turns it off, as "Flat" does at the end.
        Assert.NotNull(o.GetComponent<ButtonScale>());
        Assert.Equal((12, 30, Tarnvale.Engine.Mathematics.Color.White), (text.MinSize, text.MaxSize, text.Color));
        Assert.False(label.GetComponent<ResLibrary>()!.runTimeEnable);

        button.Interactable = false;
        // Changing Interactable does not recolour the label at once; the new colour arrives with
        // the next frame, hence the step before each later check.
        Assert.Equal(Tarnvale.Engine.Mathematics.Color.White, text.Color);
        world.Step();
        Assert.Equal(Tarnvale.Engine.Mathematics.Color.FromBytes(128, 128, 128), text.Color);
        button.Interactable = true;
        world.Step();
        Assert.Equal(Tarnvale.Engine.Mathematics.Color.White, text.Color);

        res.changeNormalState(0);
        Assert.Equal("ui/normal.png", image.Sprite!.Name);
        // The style has two normal states, 0 and 1, so 5 and -1 are out of range and the sprite
        // set by 0 stays.
        res.changeNormalState(5);
        res.changeNormalState(-1);
        Assert.Equal("ui/normal.png", image.Sprite!.Name);

        // Applying a style without click scale also removes the component that the earlier style
        // added.
        res.applyButtonStyle(ResLibrary.buttonStyles["Flat"], false);
        Assert.Null(o.GetComponent<ButtonScale>());
    }
}
