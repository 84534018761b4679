/*
 * Damages the house grid in a real save and checks how much of the house the game still builds
 * from it. Both tests follow one path: a first GameRun writes a fresh save, the text is edited as
 * a JSON tree, and a second GameRun gets the edited file before Start and runs ten frames. The
 * cells of the House found in the engine are then counted against the 32 of an undamaged house.
 */
using System.Text.Json.Nodes;
using Quorvil.Entities;
using Quorvil.Game.Tests.Boot;
using Xunit;

namespace Quorvil.Game.Tests.Core;

/// <summary>A save whose house grid is damaged at its start loses only the damaged cells, not the whole house.</summary>
public sealed class DamagedHouseTests
{
    public static TheoryData<string, int> Damage => new()
    {
        // The fresh house has 4 × 4 slots of 2 cells.
        { "first column null", 32 - 8 },
        { "first column empty", 32 - 8 },
        { "first slot null", 32 - 2 },
        { "first slot empty", 32 - 2 },
        { "first cell null", 32 - 1 },
    };

    private static void Apply(string damage, JsonArray grid)
    {
        switch (damage)
        {
            case "first column null": grid[0] = null; break;
            case "first column empty": grid[0] = new JsonArray(); break;
            case "first slot null": grid[0]![0] = null; break;
            case "first slot empty": grid[0]![0] = new JsonArray(); break;
            case "first cell null": grid[0]![0]![0] = null; break;
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void The_cells_that_are_left_are_built(string damage, int cells)
    {
        string save;
        using (var first = new GameRun().Start()) save = File.ReadAllText(first.SavePath);
        var document = JsonNode.Parse(save)!;
        Apply(damage, document["Houses"]![0]!["WorldGrid"]!.AsArray());

        using var game = new GameRun();
        // The save must be in place before Start for this run to load it.
        File.WriteAllText(game.SavePath, document.ToJsonString());
        game.Start();
        game.Frames(10);

        var house = game.Engine.FindObjectOfType<House>()!;
        Assert.Equal(cells, house.Cells.Count);
        Assert.NotEmpty(house.GroundCells);
    }

    /// <summary>
    /// These stay text so that they reach the save exactly as written. They are finite as floats,
    /// even 3.0e38, which lies just under the float maximum of about 3.4e38.
    /// </summary>
    public static TheoryData<string> FarValues => new() { "1e30", "-1e30", "100000", "3.0e38" };

    [Theory]
    [MemberData(nameof(FarValues))]
    public void A_cell_far_outside_the_house_is_left_out_so_the_camera_still_frames_the_house(string far)
    {
        string save;
        using (var first = new GameRun().Start()) save = File.ReadAllText(first.SavePath);
        var document = JsonNode.Parse(save)!;
        // This is the upper cell of the last slot, so the ground stays whole and 32 - 1 = 31 cells
        // remain.
        var cell = document["Houses"]![0]!["WorldGrid"]![3]![3]![1]!;
        cell["Position"] = JsonNode.Parse("{\"x\":" + far + ",\"y\":1,\"z\":" + far + "}");

        using var game = new GameRun();
        File.WriteAllText(game.SavePath, document.ToJsonString());
        game.Start();
        game.Frames(10);

        var house = game.Engine.FindObjectOfType<House>()!;
        Assert.Equal(31, house.Cells.Count);
        house.GetBounds(out var min, out var max);
        // The house is 4 columns wide, well within 10. If the far cell were kept, the width would
        // be at least about 100000.
        Assert.InRange(max.X - min.X, 0, 10);
        Assert.InRange(max.Z - min.Z, 0, 10);
        Assert.Contains(game.Log.Entries, e => e.Message.Contains("far outside", StringComparison.Ordinal));
    }
}
