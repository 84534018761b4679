/*
 * Checks, on the content's real localization folder, that the texts gathered for Japanese come
 * from the top-level table and from a screen's own folder.
 */
using Quorvil.Configs;
using Quorvil.Desktop.Boot;
using Quorvil.Platform.Logging;

namespace Quorvil.Desktop.Tests;

public class FontTextTests
{
    [Fact]
    public void A_languages_font_gets_the_letters_of_the_screens_tables_too()
    {
        var texts = GameHostBoot.LanguageTexts(Path.Combine(ContentLoader.DefaultFolder, "localization"), "Japanese", new CaptureLog());
        Assert.Contains("マイハウス", texts);      // the top-level table
        Assert.Contains("サンプルバナー広告", texts); // a screen's own folder
    }
}
