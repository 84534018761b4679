using Quorvil.Entities;
using Quorvil.Game.Tests.Boot;
using Quorvil.Scenes;
using Xunit;

namespace Quorvil.Game.Tests.Core;

/// <summary>A save that cannot even be read (held by another program) must not be overwritten by the new player.</summary>
public sealed class UnreadableSaveTests
{
    [Fact]
    public void A_save_that_cannot_be_read_is_moved_aside_before_the_new_player_is_written()
    {
        using var game = new GameRun();
        string original = "{\"FileVersion\":4,\"SoftCurrency\":{\"Type\":0,\"Value\":12345}}";
        File.WriteAllText(game.SavePath, original);
        PlayerData player;
        // Another program holds the file open with no sharing: reading and copying it fail, renaming does not.
        using (new FileStream(game.SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            game.Start();
            player = game.Boot.Project.Resolve<PlayerData>();
        }

        Assert.Equal(GameBoot.MenuSceneName, game.Engine.ActiveScene.Name);
        Assert.Equal(30, player.SoftCurrency.Value);
        var kept = Assert.Single(Directory.GetFiles(game.Data, "SaveFile.txt.damaged-*"));
        Assert.Equal(original, File.ReadAllText(kept));
        Assert.Contains(game.Errors(), e => e.Contains("was kept as " + kept, StringComparison.Ordinal));
    }
}
