/*
 * Picks a starting language once, when the module is constructed, and then holds whatever is
 * assigned. The constructor reads the current settings, so these must be in place before the
 * module is created; later changes to them have no effect here. FromCulture maps a system culture
 * to a language and reports Unspecified when it has no match, which the constructor turns into
 * GameLanguage.
 */
using System.Globalization;

namespace Plat.Framework;

/// <summary>
/// Starts on the editor language when the settings name one, else on the system's language, else on the
/// game's own language (Simplified Chinese) when the system names none (an invariant culture, say).
/// </summary>
internal sealed class LocalizationModule : ILocalizationModule
{
    public LocalizationModule()
    {
        var editor = Settings.Current?.EditorLanguage ?? 0;
        // The switch applies only to the system culture branch. A code of 0, or one that Language
        // does not define, falls through to that branch.
        CurrentLanguage = editor != 0 && Enum.IsDefined((Language)editor) ? (Language)editor : FromCulture(CultureInfo.CurrentUICulture) switch
        {
            Language.Unspecified => GameLanguage,
            var system => system,
        };
    }

    /// <summary>The language the game is written in.</summary>
    public const Language GameLanguage = Language.ChineseSimplified;

    public Language CurrentLanguage { get; set; }

    internal static Language FromCulture(CultureInfo culture)
    {
        var name = culture.Name;
        // Chinese is settled before the table because the two-letter code is "zh" for both
        // scripts; only the full name tells them apart.
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            // Either the script or the region marks Traditional: zh-Hant and zh-TW match, while
            // zh-CN and plain zh give Simplified.
            var traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? Language.ChineseTraditional : Language.ChineseSimplified;
        }
        // The region is ignored here, so pt-BR and pt-PT both give Portuguese. A language missing
        // from the table gives Unspecified, as the invariant culture does.
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => Language.Afrikaans,
            "sq" => Language.Albanian,
            "ar" => Language.Arabic,
            "eu" => Language.Basque,
            "be" => Language.Belarusian,
            "bg" => Language.Bulgarian,
            "ca" => Language.Catalan,
            "hr" => Language.Croatian,
            "cs" => Language.Czech,
            "da" => Language.Danish,
            "nl" => Language.Dutch,
            "en" => Language.English,
            "et" => Language.Estonian,
            "fi" => Language.Finnish,
            "fr" => Language.French,
            "de" => Language.German,
            "el" => Language.Greek,
            "he" => Language.Hebrew,
            "hu" => Language.Hungarian,
            "id" => Language.Indonesian,
            "it" => Language.Italian,
            "ja" => Language.Japanese,
            "ko" => Language.Korean,
            "pl" => Language.Polish,
            "pt" => Language.Portuguese,
            "ru" => Language.Russian,
            "es" => Language.Spanish,
            "sv" => Language.Swedish,
            "th" => Language.Thai,
            "tr" => Language.Turkish,
            "uk" => Language.Ukrainian,
            "vi" => Language.Vietnamese,
            _ => Language.Unspecified,
        };
    }
}
