/*
 * Turns a culture into a SystemLanguage by looking only at the text of its name. FromCulture
 * passes the name on to FromCultureName, which splits it into subtags and looks the first one up
 * in a fixed table. Chinese leaves that path for ChineseVariant, because its result depends on the
 * later subtags. The only state is the table, which is filled once and then just read.
 */
using System.Globalization;

namespace Tarnvale.Engine.Platform;

/// <summary>Maps an operating-system culture onto the engine's <see cref="SystemLanguage"/> names.</summary>
public static class SystemLanguageMapping
{
    /// <summary>
    /// Keys match the whole language subtag, ignoring case, so "DE" finds German. Several codes may
    /// share one value (nb, nn and no; sr, hr and bs), so the table can't be reversed to get a code
    /// back. "zh" has no entry because it is handled before the look-up.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> byIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
        ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>
    /// The language of <paramref name="culture"/>. Chinese is told apart by script or region: Hant,
    /// Taiwan, Hong Kong and Macau are traditional; Hans, mainland China and Singapore simplified; a
    /// bare "zh" is <see cref="SystemLanguage.Chinese"/>. The invariant culture is
    /// <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return FromCultureName(culture.Name);
    }

    /// <summary>The language of a culture name such as "de-AT", "zh-Hant-TW" or "pt".</summary>
    public static SystemLanguage FromCultureName(string cultureName)
    {
        ArgumentNullException.ThrowIfNull(cultureName);
        // Both separators are accepted, so "pt-BR" and "pt_BR" each give "pt" first. Split returns
        // at least one element even for an empty string, which keeps parts[0] valid.
        var parts = cultureName.Split('-', '_');
        var language = parts[0];
        // The invariant culture's name is empty and ends here.
        if (language.Length == 0) return SystemLanguage.Unknown;
        // Must come before the table look-up, which would answer Unknown for "zh".
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase)) return ChineseVariant(parts);
        return byIsoCode.GetValueOrDefault(language, SystemLanguage.Unknown);
    }

    private static SystemLanguage ChineseVariant(string[] parts)
    {
        // The first recognised subtag decides, so a script written before the region wins:
        // "zh-Hans-HK" is simplified although HK alone means traditional. Unrecognised subtags are
        // passed over.
        foreach (var part in parts.Skip(1))
        {
            // Invariant upper-casing keeps the match independent of the current culture's casing
            // rules.
            switch (part.ToUpperInvariant())
            {
                case "HANT" or "TW" or "HK" or "MO":
                    return SystemLanguage.ChineseTraditional;
                case "HANS" or "CN" or "SG":
                    return SystemLanguage.ChineseSimplified;
            }
        }

        return SystemLanguage.Chinese;
    }
}
