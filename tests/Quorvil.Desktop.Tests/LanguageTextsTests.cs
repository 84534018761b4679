/*
 * Builds a small localization folder in the temp directory and checks which texts are gathered for
 * one language, and that an unreadable table is logged without stopping the rest.
 */
using Quorvil.Desktop.Boot;
using Quorvil.Platform.Logging;

namespace Quorvil.Desktop.Tests;

public class LanguageTextsTests
{
    [Fact]
    public void TheFontGetsTheLettersOfEveryScreensTableToo()
    {
        // The Guid keeps parallel or repeated runs out of each other's folders.
        string dir = Path.Combine(Path.GetTempPath(), "quorvil-texts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Links"));
        Directory.CreateDirectory(Path.Combine(dir, "Shop"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "Korean.json"), "{\"Menu.Ok\": \"확인\"}");
            File.WriteAllText(Path.Combine(dir, "Links", "Korean.json"), "{\"Links.NotOpenedTitle\": \"링크\"}");
            // A table of another language, whose "Link" must not appear in the result.
            File.WriteAllText(Path.Combine(dir, "Links", "English.json"), "{\"Links.NotOpenedTitle\": \"Link\"}");
            File.WriteAllText(Path.Combine(dir, "Shop", "Korean.json"), "{ broken");
            var log = new CaptureLog();
            var texts = GameHostBoot.LanguageTexts(dir, "Korean", log);
            // The top-level table comes first, then the subfolders; the broken table adds nothing.
            Assert.Equal(["확인", "링크"], texts);
            Assert.True(log.Contains(LogLevel.Warning, Path.Combine(dir, "Shop", "Korean.json")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
