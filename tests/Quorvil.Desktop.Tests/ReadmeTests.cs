/*
 * Holds README.md and the host's usage text to the same option names, and both to the same key
 * names. The README is found by walking up from the test binaries; one regex then pulls the
 * options out of both texts, so the two sets can be compared directly.
 */
using System.Text.RegularExpressions;
using Quorvil.Desktop.Options;
using Quorvil.Platform.Input;

namespace Quorvil.Desktop.Tests;

/// <summary>The README and <c>--help</c> tell a player the same things.</summary>
public partial class ReadmeTests
{
    private static string Readme()
    {
        // The solution file must lie beside the README, so a README.md in a folder nearer to the
        // binaries is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "Quorvil.sln"))) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("README.md was not found above the test folder");
    }

    /// <summary>
    /// The lookbehind refuses a match that starts inside a word or a longer run of dashes: "a--bc"
    /// and "---bc" give nothing.
    /// </summary>
    [GeneratedRegex(@"(?<![\w-])--[a-z][a-z-]+")]
    private static partial Regex OptionName();

    private static SortedSet<string> Options(string text) => new(OptionName().Matches(text).Select(m => m.Value), StringComparer.Ordinal);

    [Fact]
    public void TheReadmeAndHelpListTheSameOptions()
    {
        string readme = Readme();
        int start = readme.IndexOf("## Options", StringComparison.Ordinal), end = readme.IndexOf("## Controls", StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "the README has an Options and a Controls section");
        var inReadme = Options(readme[start..end]);
        inReadme.Remove("--project"); // dotnet's own, in the run line
        Assert.Equal(Options(HostOptionsParser.Usage), inReadme);
        // Every option in the help is one the parser knows.
        foreach (var option in Options(HostOptionsParser.Usage))
            Assert.DoesNotContain("unknown option", HostOptionsParser.Parse([option]).Error ?? "", StringComparison.Ordinal);
    }

    /// <summary>
    /// The count at the end expects 61 listed keys plus one more enum value, so a key added to Key
    /// fails here until the lists cover it.
    /// </summary>
    [Fact]
    public void BothNameTheKeysInputScriptsAccept()
    {
        string readme = Readme();
        foreach (var name in new[] { "Escape", "Enter", "Space", "Backspace", "Tab", "Delete", "Left", "Right", "Up", "Down", "Shift", "Control", "Alt" })
        {
            Assert.True(Enum.IsDefined(Enum.Parse<Key>(name)));
            Assert.Contains($"`{name}`", readme, StringComparison.Ordinal);
            Assert.Contains(name, HostOptionsParser.Usage, StringComparison.Ordinal);
        }
        foreach (var range in new[] { "A` to `Z", "D0` to `D9", "F1` to `F12" })
        {
            Assert.Contains(range, readme, StringComparison.Ordinal);
            // The README puts each end of a range in backticks and the usage text does not: "A` to
            // `Z" is looked up there as "A to Z".
            Assert.Contains(range.Replace("`", "", StringComparison.Ordinal), HostOptionsParser.Usage, StringComparison.Ordinal);
        }
        // The named keys and ranges cover the whole set a script can use.
        Assert.Equal(13 + 26 + 10 + 12, Enum.GetValues<Key>().Length - 1);
    }
}
