/*
 * Checks the static tables of LanguageConfig: one maps system language codes to game languages,
 * the other holds texts under the language, an underscore and the key. Lookup is tested on top of
 * them for its fallback to English. The tables are shared by the whole process and init cannot run
 * twice, so the class fills them only when they are empty, and the one test that changes an entry
 * puts it back.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.launch;

public sealed class LanguageConfigTests
{
    /// <summary>
    /// Another test in the same process may already have started a launch and filled the tables.
    /// Calling init again would throw, and an exception in a static constructor would fail every
    /// test of this class.
    /// </summary>
    static LanguageConfigTests()
    {
        if (LanguageConfig.m_languageMapDictionary.Count == 0) LanguageConfig.init();
    }

    [Fact]
    public void Every_language_has_every_key_and_the_map_has_all_codes()
    {
        Assert.Equal(226, LanguageConfig.m_languageMapDictionary.Count);
        // 178 of the 226 codes lead to English, which leaves 48 for the other languages.
        Assert.Equal(178, LanguageConfig.m_languageMapDictionary.Values.Count(v => v == "us"));
        foreach (var language in LanguageConfig.Languages)
        {
            foreach (var key in LanguageConfig.Keys)
            {
                // GetValueOrDefault gives null for a missing entry, so missing and empty texts
                // both fail here with the name of the entry in the message.
                Assert.False(string.IsNullOrEmpty(LanguageConfig.m_languageDictionary.GetValueOrDefault(language + "_" + key)), $"{language}_{key}");
            }
        }

        // The loop finds missing entries but cannot see surplus ones; the exact total does. For
        // example, the 23 keys listed in EnglishTexts would make 230 entries in ten languages.
        Assert.Equal(230, LanguageConfig.m_languageDictionary.Count);
    }

    /// <summary>
    /// The region can decide the result: zh-CN and zh-TW have languages of their own, while plain
    /// zh goes to English, as does mr-IN.
    /// </summary>
    [Theory]
    [InlineData("de-AT", "de")]
    [InlineData("zh-CN", "cn")]
    [InlineData("zh-TW", "tw")]
    [InlineData("zh", "us")]
    [InlineData("mr-IN", "us")]
    [InlineData("pt-BR", "pt")]
    public void System_codes_map_to_game_languages(string code, string language) =>
        Assert.Equal(language, LanguageConfig.m_languageMapDictionary[code]);

    [Fact]
    public void Quoted_texts_stand_as_quoted()
    {
        var texts = LanguageConfig.m_languageDictionary;
        Assert.Equal("Bestätigen", texts["de_ui_tyxx_tips1892"]);
        Assert.Equal("本次更新大小为", texts["cn_ui_tyxx_tips1901"]);
        Assert.Equal("M，当前处于非wifi状态，是否马上更新？", texts["cn_ui_tyxx_tips1902"]);
        Assert.Equal("M, Wifi is not connected, continue to update?", texts["us_ui_tyxx_tips1902"]);
        // The size is put directly before this text, and in these languages it does not begin with
        // the unit M. Only the part before the first space is checked, so an M later in the
        // sentence is allowed.
        foreach (var language in new[] { "de", "es", "fr", "ru", "th" })
        {
            Assert.DoesNotContain("M", texts[language + "_ui_tyxx_tips1902"].Split(' ')[0]);
        }
    }

    /// <summary>
    /// The texts are compared character by character, so a change of wording in the table has to be
    /// made here too.
    /// </summary>
    public static TheoryData<string, string> EnglishTexts => new()
    {
        { "ui_tyxx_tips1835", "Checking resources" },
        { "ui_tyxx_tips1836", "Updating" },
        { "ui_tyxx_tips1864", "Decompressing" },
        { "ui_tyxx_tips1889", "Downloading the updates" },
        { "ui_tyxx_tips1890", "Update failed, please try again later" },
        { "ui_tyxx_tips1891", "New version is available" },
        { "ui_tyxx_tips1892", "OK" },
        { "ui_tyxx_tips1893", "Cancel" },
        { "ui_tyxx_tips1894", "Please update to the latested version" },
        { "ui_tyxx_tips1900", "Failed to receive version info, please check your network" },
        { "ui_tyxx_tips1901", "Update package" },
        { "ui_tyxx_tips1902", "M, Wifi is not connected, continue to update?" },
        { "ui_tyxx_tips1917", "Game data corrupted, please redownload the game." },
        { "ui_tyxx_button1918", "Go to Store" },
        { "ui_tyxx_tips1924", "Failed to connect network, please check and try again" },
        { "ui_tyxx_button1925", "Try again" },
        { "ui_tyxx_tips2129", "Launching game requires to read game data in External Storage of your device, please accept." },
        { "ui_tyxx_button2130", "OK" },
        { "ui_tyxx_tips2131", "You refused the permission that game requires, please agree or the game can't run." },
        { "ui_tyxx_tips2132", "You refused the requested permission and chose not to notify again, please go to setting page and agree the permission." },
        { "ui_tyxx_button2133", "Go" },
        { "ui_tyxx_tips2134", "Tip" },
        { "ui_tyxx_tips2141", "The server is under maintenance. Please try again later" },
    };

    [Theory]
    [MemberData(nameof(EnglishTexts))]
    public void The_English_texts_stand_as_quoted(string key, string text) => Assert.Equal(text, LanguageConfig.m_languageDictionary["us_" + key]);

    /// <summary>
    /// German and Chinese have their own text. An unknown or empty language gets the English one,
    /// and a key that English lacks as well gives an empty string, not an exception.
    /// </summary>
    [Theory]
    [InlineData("de", "ui_tyxx_tips1892", "Bestätigen")]
    [InlineData("cn", "ui_tyxx_tips1892", "确定")]
    [InlineData("xx", "ui_tyxx_tips1892", "OK")]
    [InlineData("", "ui_tyxx_button1925", "Try again")]
    [InlineData("de", "ui_tyxx_no_such_key", "")]
    public void A_lookup_falls_back_to_English_then_to_nothing(string language, string key, string text) =>
        Assert.Equal(text, LanguageConfig.Lookup(language, key));

    [Fact]
    public void An_empty_translation_falls_back_to_English()
    {
        var key = "de_ui_tyxx_tips1893";
        var kept = LanguageConfig.m_languageDictionary[key];
        // An empty text must count as missing, just like an absent one. The dictionary is shared,
        // so the finally block restores the German text even if the assertion fails.
        LanguageConfig.m_languageDictionary[key] = "";
        try
        {
            Assert.Equal("Cancel", LanguageConfig.Lookup("de", "ui_tyxx_tips1893"));
        }
        finally
        {
            LanguageConfig.m_languageDictionary[key] = kept;
        }
    }

    /// <summary>
    /// The static constructor guarantees filled tables here. ArgumentException is also what
    /// Dictionary.Add throws for a key that already exists.
    /// </summary>
    [Fact]
    public void A_second_init_is_rejected() => Assert.Throws<ArgumentException>(LanguageConfig.init);
}
