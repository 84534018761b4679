/*
 * Checks how SystemLanguage turns a locale name into an English language name, and which
 * environment variable it takes that name from.
 */
using Quorvil.Platform.Device;
using Xunit;

namespace Quorvil.Platform.Tests.Device;

public class SystemLanguageTests
{
    /// <summary>
    /// Only the language code counts: territory, encoding and modifier are ignored, and either _ or
    /// - may follow it. Unknown, empty or malformed names fall back to English.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", "Russian")]
    [InlineData("uk_UA.UTF-8", "Ukrainian")]
    [InlineData("ko_KR.UTF-8", "Korean")]
    [InlineData("ja_JP.eucJP", "Japanese")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("de_DE.UTF-8@euro", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("fr", "French")]
    [InlineData("C", "English")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("", "English")]
    [InlineData("xx_YY", "English")]
    [InlineData("../../etc", "English")]
    public void Locale_names_map_to_english_language_names(string locale, string expected) =>
        Assert.Equal(expected, SystemLanguage.FromLocale(locale));

    /// <summary>
    /// The order is LANGUAGE, LC_ALL, LC_MESSAGES, LANG. An empty value counts as unset, and a list
    /// such as uk:ru:en gives its first entry.
    /// </summary>
    [Theory]
    [InlineData("uk:ru:en", "de_DE.UTF-8", null, "ko_KR.UTF-8", "Ukrainian")]
    [InlineData(null, "ja_JP.UTF-8", "ru_RU.UTF-8", "ko_KR.UTF-8", "Japanese")]
    [InlineData(null, null, "ru_RU.UTF-8", "ko_KR.UTF-8", "Russian")]
    [InlineData("", "", "", "ko_KR.UTF-8", "Korean")]
    [InlineData(null, null, null, null, "English")]
    public void First_set_variable_decides(string? language, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // Detect reads through this delegate, so the result does not depend on the machine's own
        // settings.
        Assert.Equal(expected, SystemLanguage.Detect(n => env.GetValueOrDefault(n)));
    }
}
