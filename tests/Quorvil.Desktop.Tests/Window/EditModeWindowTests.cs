using System.Text.Json.Nodes;
using Quorvil.Desktop.Tests.Support;

namespace Quorvil.Desktop.Tests.Window;

/// <summary>The edit mode played with a scripted mouse in the real window, and what a restart shows of it.</summary>
[Collection(WindowCollection.Name)]
public sealed class EditModeWindowTests(DisplayFixture display) : IDisposable
{
    private const string Armchair = "61_0";
    private readonly string _dir = Host.TempDir("quorvil-edit-window");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");
    private string SavePath => Path.Combine(Data, "SaveFile.txt");

    private ProcessRunner.Result Run(params string[] args) => Host.Run(display.Display,
        [.. args, "--data-dir", Data, "--skip-tutorial", "--unpaced", "--fixed-delta", "0.0166667", "--clock", "2026-05-01T12:00", "--seed", "1"], timeoutMs: 120_000);

    [Fact]
    public void A_chair_taken_from_the_list_dragged_turned_and_saved_is_in_the_house_after_a_restart()
    {
        // A first start makes the player; an armchair is then given to it in the save file.
        string before = Path.Combine(_dir, "before.png");
        var first = Run("--screenshot", before, "--frames", "500");
        Assert.True(first.ExitCode == 0, first.ToString());
        var save = JsonNode.Parse(File.ReadAllText(SavePath))!;
        save["Inventory"]!["OwnedInventoryItems"] = new JsonObject { [Armchair] = new JsonObject { ["Count"] = 1, ["Id"] = Armchair } };
        File.WriteAllText(SavePath, save.ToJsonString());

        // Window pixels from the bottom-left of the 540 × 960 window: the Edit button, the "Living"
        // tab, the armchair (second in that list), the chair where it spawns, a free cell in the room,
        // Turn, Save, Done; then Escape and the quit question's OK.
        string script = Path.Combine(_dir, "edit.txt");
        File.WriteAllText(script, """
            600 down 270 150
            601 up 270 150
            680 down 157 250
            681 up 157 250
            720 down 161 142
            721 up 161 142
            760 down 270 475
            765 move 275 500
            770 move 285 540
            775 move 295 580
            780 move 300 610
            785 up 300 610
            820 down 235 390
            821 up 235 390
            860 down 450 390
            861 up 450 390
            900 down 75 905
            901 up 75 905
            960 back
            1040 down 270 365
            1041 up 270 365
            """);
        string frames = Path.Combine(_dir, "frames.txt");
        var play = Run("--input-script", script, "--frames", "2000", "--frame-log", frames);
        Assert.True(play.ExitCode == 0, play.ToString());
        Assert.InRange(File.ReadAllLines(frames).Length, 1041, 1100); // the quit question's OK closed the window

        var placed = PlacedArmchairs(JsonNode.Parse(File.ReadAllText(SavePath))!);
        var chair = Assert.Single(placed);
        Assert.Equal(0, (int?)JsonNode.Parse(File.ReadAllText(SavePath))!["Inventory"]!["OwnedInventoryItems"]![Armchair]!["Count"]);
        // Spawned at a quarter turn, turned once more: it faces the other way (a half turn about y).
        Assert.Equal(1.0, (double)chair["Rotation"]!["y"]!, 3);
        Assert.NotEqual(new[] { 0.0, 0.0 }, new[] { (double)chair["Position"]!["x"]!, (double)chair["Position"]!["z"]! });

        // Started again, the chair stands in the room where it was put.
        string after = Path.Combine(_dir, "after.png");
        var again = Run("--screenshot", after, "--frames", "500");
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Single(PlacedArmchairs(JsonNode.Parse(File.ReadAllText(SavePath))!));
        var empty = Png.Load(before).Mean(300, 385, 35, 20);
        var furnished = Png.Load(after).Mean(300, 385, 35, 20);
        double change = Math.Abs(empty.R - furnished.R) + Math.Abs(empty.G - furnished.G) + Math.Abs(empty.B - furnished.B);
        Assert.True(change > 40 && furnished.R > furnished.B + 60, $"the armchair's gold where the floor was: {empty} → {furnished}");
    }

    private static List<JsonNode> PlacedArmchairs(JsonNode save)
    {
        var found = new List<JsonNode>();
        foreach (var column in save["Houses"]![0]!["WorldGrid"]!.AsArray())
            foreach (var slot in column!.AsArray())
                foreach (var cell in slot!.AsArray())
                    foreach (var entry in cell!["Items"]!.AsArray())
                        if ((string?)entry!["Value"]!["Id"] == Armchair) found.Add(entry["Value"]!);
        return found;
    }
}
