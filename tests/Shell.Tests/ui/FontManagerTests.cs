/*
 * Checks how FontManager picks a font for the current language and puts it on the launch screen's
 * texts. Start writes a font table and font files into the resources folder of a MainScene, sets
 * platform and language, and loads the scene; only then can a test use FontManager.Instance or
 * Resource. Init does the work under test: it reads table and language, fills m_dict and
 * m_allFontName, and swaps the fonts of the texts. Fonts are told apart by name alone.
 */
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.Text.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Shell.Tests.launch.Screen;

namespace Tarnvale.Shell.Tests.ui;

public sealed class FontManagerTests : IDisposable
{
    // Rows in table order; the second "de" row must lose to the first.
    private const string Table = """
        { "fonts": [
          { "languageName": "us", "fontArray": [ "fonts/LatinAndroid", "fonts/LatinIos" ] },
          { "languageName": "de", "fontArray": [ "fonts/GermanAndroid", "fonts/GermanIos" ] },
          { "languageName": "de", "fontArray": [ "fonts/Ignored", "fonts/Ignored" ] },
          { "languageName": "th", "fontArray": [ "fonts/Missing", "" ] },
          { "languageName": "cn", "fontArray": [ "fonts/Chinese" ] } ] }
        """;

    private MainScene? scene;

    public void Dispose() => scene?.Dispose();

    /// <summary>
    /// Files, decoder and language must be in place before scene.Load, so all are set up here. A
    /// null table writes no file, and an empty language leaves the setting unset. The scene goes
    /// into the field for Dispose to end.
    /// </summary>
    private MainScene Start(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, string language = "", string? table = Table)
    {
        scene = new MainScene(platform: platform);
        var resources = Path.Combine(scene.Packaged, AssetServices.ResourcesFolder);
        Directory.CreateDirectory(Path.Combine(resources, "fonts"));
        if (table is not null) File.WriteAllText(Path.Combine(resources, "FontAssets.json"), table);
        // One byte per file is enough, because the decoder below ignores the content. "Missing" is
        // left out on purpose, so the "th" row names a font that cannot be loaded.
        foreach (var font in new[] { "LatinAndroid", "LatinIos", "GermanAndroid", "GermanIos", "Ignored", "Chinese" })
            File.WriteAllBytes(Path.Combine(resources, "fonts", font + ".ttf"), [0]);
        var faces = new HeadlessFontBackend();
        // Names the font after its file, which lets the tests see which entry of a row was chosen.
        scene.Host.Engine.Assets.Decoders.Register(AssetKind.Font, data => new Font(Path.GetFileNameWithoutExtension(data.Name), faces.DefaultFace, faces));
        if (language.Length > 0) scene.Host.Engine.Settings.SetString("Language", language);
        scene.Load();
        return scene;
    }

    /// <summary>
    /// Reads through the current host, so it works only after Start.
    /// </summary>
    private static Font Resource(string name) => EngineHost.Current.Assets.Resources.Load<Font>("fonts/" + name)!;

    [Fact]
    public void Without_a_language_setting_the_language_is_us_and_the_first_row_of_a_language_wins()
    {
        Start();
        var manager = FontManager.Instance;
        manager.Init();

        Assert.Equal("us", manager.m_currentLanguage);
        Assert.Equal("LatinAndroid", manager.GetFont()!.Name);
        Assert.Equal("GermanAndroid", manager.m_dict["de"]!.Name);
        // A row whose font fails to load still gets its key, with a null font.
        Assert.True(manager.m_dict.ContainsKey("th"));
        Assert.Null(manager.m_dict["th"]);
        // The set of managed names is wider than the dictionary: "Ignored" lost its language to
        // the first "de" row but still counts as managed, while "Missing" never loaded and is
        // absent.
        Assert.True(manager.m_allFontName.SetEquals(["LatinAndroid", "GermanAndroid", "Ignored", "Chinese"]), string.Join(", ", manager.m_allFontName));
        Assert.Equal(FontNameType.Android, manager.GetFontTypeName());
    }

    [Fact]
    public void On_iOS_the_second_font_of_each_row_is_used()
    {
        Start(RuntimePlatform.IPhonePlayer, "de");
        var manager = FontManager.Instance;
        manager.Init();
        Assert.Equal(FontNameType.Ios, manager.GetFontTypeName());
        Assert.Equal("GermanIos", manager.GetFont()!.Name);
        // A row without an iOS font is entered all the same, with no font.
        Assert.Null(manager.m_dict["cn"]);
    }

    /// <summary>
    /// A font is swapped only if its name is in m_allFontName. LatinAndroid is, so both texts turn
    /// to GermanAndroid; "Custom" is not, so the uid text keeps the very same object.
    /// </summary>
    [Fact]
    public void Init_swaps_managed_fonts_under_the_launch_ui_inactive_texts_included_and_leaves_other_fonts()
    {
        Start(language: "de");
        var status = LaunchScreen.Find().StatusText!;
        var dialogText = LaunchScreen.FindPath("Launch/UI/LaunchCanvas/emploading/RemindDialog/txtContent")!.GetComponent<UIText>()!;
        var uid = LaunchScreen.Find().UidText!;
        var custom = new Font("Custom", new HeadlessFontBackend().DefaultFace, null);
        status.Font = Resource("LatinAndroid");
        dialogText.Font = Resource("LatinAndroid");
        uid.Font = custom;

        FontManager.Instance.Init();

        // Proves that the dialog was inactive, so its swap shows that the search covers hidden
        // texts.
        Assert.False(dialogText.SceneObject.ActiveInHierarchy);
        Assert.Equal("GermanAndroid", status.Font!.Name);
        Assert.Equal("GermanAndroid", dialogText.Font!.Name);
        Assert.Same(custom, uid.Font);
        Assert.NotNull(LaunchScreen.FindPath(LaunchScreenPaths.LaunchUI)!.GetComponent<FontText>());
    }

    /// <summary>
    /// The "th" entry has no font, so Init has nothing to put on and must not clear what is there.
    /// </summary>
    [Fact]
    public void A_language_without_a_font_keeps_every_text_as_it_is()
    {
        Start(language: "th");
        var status = LaunchScreen.Find().StatusText!;
        status.Font = Resource("LatinAndroid");
        FontManager.Instance.Init();
        Assert.Equal("LatinAndroid", status.Font!.Name);
        // The answer depends on whether the name is managed, not on whether the current language
        // has a font.
        Assert.True(FontManager.Instance.NeedChangeLanguage("LatinAndroid"));
        Assert.False(FontManager.Instance.NeedChangeLanguage("Custom"));
    }

    /// <summary>
    /// Null means no table file. The second case breaks off before its brackets close, and even its
    /// complete "us" row must not be taken over.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"fonts\": [ { \"languageName\": \"us\", \"fontArray\": [ \"fonts/LatinAndroid\" ] ")]
    public void A_missing_or_broken_table_manages_no_font(string? table)
    {
        Start(language: "de", table: table);
        FontManager.Instance.Init();
        Assert.Empty(FontManager.Instance.m_dict);
        Assert.Null(FontManager.Instance.GetFont());
    }

    /// <summary>
    /// A changed setting has no effect until the next Init: the language stays "de" in between,
    /// then the font follows to "us".
    /// </summary>
    [Fact]
    public void Init_reads_the_language_again_each_launch()
    {
        Start(language: "de");
        FontManager.Instance.Init();
        EngineHost.Current.Settings.SetString("Language", "us");
        Assert.Equal("de", FontManager.Instance.m_currentLanguage);
        FontManager.Instance.Init();
        Assert.Equal("LatinAndroid", FontManager.Instance.GetFont()!.Name);
    }
}
