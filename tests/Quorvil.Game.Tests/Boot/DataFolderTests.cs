using Quorvil.Game.Tests.Boot;
using Quorvil.Scenes;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

/// <summary>A data folder the game cannot make must not stop it: it starts, says so, and plays without keeping anything.</summary>
public sealed class DataFolderTests
{
    public static TheoryData<string> Unusable => new() { "a file", "under a file" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_data_folder_that_cannot_be_made_still_opens_the_menu(string kind)
    {
        using var game = new GameRun();
        string blocker = Path.Combine(game.Data, "not-a-folder");
        File.WriteAllText(blocker, "the player's own file");
        game.DataFolder = kind == "a file" ? blocker : Path.Combine(blocker, "quorvil");

        string scratch = Path.Combine(Path.GetTempPath(), "quorvil-unsaved-" + Environment.ProcessId);
        try
        {
            game.Start();
            game.Frames(60);
        }
        finally
        {
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }

        Assert.Equal(GameBoot.MenuSceneName, game.Engine.ActiveScene.Name);
        Assert.Contains(game.Errors(), e => e.Contains(blocker, StringComparison.Ordinal) && e.Contains("not be saved", StringComparison.Ordinal));
        // The file that stood in the way is left alone.
        Assert.Equal("the player's own file", File.ReadAllText(blocker));
    }
}
