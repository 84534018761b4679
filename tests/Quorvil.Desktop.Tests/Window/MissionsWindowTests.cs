using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvil.Desktop.Tests.Support;

namespace Quorvil.Desktop.Tests.Window;

/// <summary>The missions window in the real game, worked with a scripted mouse.</summary>
[Collection(WindowCollection.Name)]
public sealed class MissionsWindowTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Host.TempDir("quorvil-missions");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SavePath => Path.Combine(_dir, "SaveFile.txt");

    private static long FirstReward()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "missions.json")));
        var reward = doc.RootElement.GetProperty("Missions")[0].GetProperty("Levels")[0].GetProperty("Reward");
        Assert.Equal("Soft", reward.GetProperty("Type").GetString());
        return reward.GetProperty("Value").GetInt64();
    }

    [Fact]
    public void Collecting_a_reward_with_the_mouse_raises_the_balance_and_moves_the_card_on()
    {
        // A first run writes the new player's save; then the first mission has one box opened.
        var first = Host.Run(display.Display, ["--data-dir", _dir, "--skip-tutorial", "--frames", "3"]);
        Assert.True(first.ExitCode == 0, first.ToString());
        var save = JsonNode.Parse(File.ReadAllText(SavePath))!;
        long coins = save["SoftCurrency"]!["Value"]!.GetValue<long>();
        save["MissionsProgress"]!["0"] = new JsonObject
        {
            ["ConfigId"] = 0, ["CurrentLevelIndex"] = 1, ["TotalProgress"] = 1, ["CountOfAquaredItems"] = 0, ["LastReceivedRewardIndex"] = -1,
        };
        File.WriteAllText(SavePath, save.ToJsonString());

        // The Missions button (bottom right of the menu), then the first card's collect button; the
        // clicks come late enough for the menu to be up on a busy machine.
        string script = Path.Combine(_dir, "collect.txt");
        File.WriteAllText(script, "400 down 448 150\n403 up 448 150\n470 down 439 735\n473 up 439 735\n");
        string shot = Path.Combine(_dir, "collected.png");
        var r = Host.Run(display.Display, ["--data-dir", _dir, "--skip-tutorial", "--fixed-delta", "0.016", "--input-script", script, "--frames", "600", "--screenshot", shot], timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, r.ToString());

        var after = JsonNode.Parse(File.ReadAllText(SavePath))!;
        Assert.Equal(coins + FirstReward(), after["SoftCurrency"]!["Value"]!.GetValue<long>());
        Assert.Equal(0, after["MissionsProgress"]!["0"]!["LastReceivedRewardIndex"]!.GetValue<int>());

        // The window is still open and the card's button went from coral (collect) to cream (in progress).
        var png = Png.Load(shot);
        var button = png.Mean(472, 194, 20, 12);
        Assert.True(button.R > 235 && button.G > 225 && button.B > 200, $"the collected card's button {button}");
        var title = png.Mean(100, 95, 340, 50);
        Assert.True(title.R > 200, $"the window's card behind its title {title}");
    }
}
