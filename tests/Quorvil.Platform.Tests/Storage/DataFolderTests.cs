/*
 * Checks where DataFolder puts its files and which names it accepts. The default location is
 * resolved through a lookup function, so the tests never touch the real environment.
 */
using Quorvil.Platform.Storage;
using Xunit;

namespace Quorvil.Platform.Tests.Storage;

public class DataFolderTests
{
    /// <summary>
    /// An unset, empty or relative XDG_DATA_HOME is ignored in favour of .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/ann", "/xdg/quorvil-homes")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/quorvil-homes")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/quorvil-homes")]
    [InlineData("relative/path", "/home/ann", "/home/ann/.local/share/quorvil-homes")]
    public void Default_follows_xdg_then_home(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.ResolveDefault(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void Folder_is_created_on_demand_and_file_names_stay_inside()
    {
        using var dir = new TempFolder();
        var folder = new DataFolder(Path.Combine(dir.Path, "a", "b"));
        // Constructing the object creates nothing; the first File call makes the folder, missing
        // parents included.
        Assert.False(Directory.Exists(folder.Path));
        var file = folder.File("SaveFile.txt");
        Assert.True(Directory.Exists(folder.Path));
        Assert.Equal(Path.Combine(folder.Path, "SaveFile.txt"), file);
        // Names that lead to a parent folder throw instead of being resolved.
        Assert.Throws<ArgumentException>(() => folder.File("../escape.txt"));
        Assert.Throws<ArgumentException>(() => folder.File(".."));
    }
}
