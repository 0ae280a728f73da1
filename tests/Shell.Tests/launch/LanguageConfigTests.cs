using LuaFramework;

namespace Tarnvale.Shell.Tests.launch;

public sealed class LanguageConfigTests
{
    static LanguageConfigTests()
    {
        if (LanguageConfig.m_languageMapDictionary.Count == 0) LanguageConfig.init();
    }

    [Fact]
    public void Every_language_has_every_key_and_the_map_has_all_codes()
    {
        Assert.Equal(226, LanguageConfig.m_languageMapDictionary.Count);
        Assert.Equal(178, LanguageConfig.m_languageMapDictionary.Values.Count(v => v == "us"));
        foreach (var language in LanguageConfig.Languages)
        {
            foreach (var key in LanguageConfig.Keys)
            {
                Assert.False(string.IsNullOrEmpty(LanguageConfig.m_languageDictionary.GetValueOrDefault(language + "_" + key)), $"{language}_{key}");
            }
        }

        Assert.Equal(230, LanguageConfig.m_languageDictionary.Count);
    }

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
        foreach (var language in new[] { "de", "es", "fr", "ru", "th" })
        {
            Assert.DoesNotContain("M", texts[language + "_ui_tyxx_tips1902"].Split(' ')[0]);
        }
    }

    [Fact]
    public void A_second_init_is_rejected() => Assert.Throws<ArgumentException>(LanguageConfig.init);
}
