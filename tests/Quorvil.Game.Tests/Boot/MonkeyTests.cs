using Quorvil.Platform.Audio.Synthesis;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

/// <summary>Short seeded monkey runs over the whole game, kills and restarts included; seeds that once failed stay here.</summary>
public sealed class MonkeyTests : IDisposable
{
    private static readonly Lazy<SoundBank> Sounds = new(() => SoundBank.Load(Path.Combine(GameRun.ContentFolder, SoundBank.FileName)));
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorvil-monkey-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_play_with_restarts_keeps_the_player_whole(int seed) => Play(seed, damageFiles: false);

    /// <summary>As above, with a file beside the save damaged before some restarts.</summary>
    [Theory]
    [InlineData(4)]
    public void Random_play_on_damaged_files_beside_the_save_keeps_the_player_whole(int seed) => Play(seed, damageFiles: true);

    private void Play(int seed, bool damageFiles)
    {
        var report = Monkey.Run(new MonkeySettings
        {
            Seed = seed,
            Frames = 4000,
            RestartOneIn = damageFiles ? 20 : 60,
            ContentFolder = GameRun.ContentFolder,
            DataFolder = _data,
            Sounds = Sounds.Value,
            DamageFiles = damageFiles,
        });
        Assert.True(report.Faults.Count == 0, report.ToString());
        Assert.True(report.Restarts > 0 && report.Taps > 0, report.ToString());
    }
}
