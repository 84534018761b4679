/*
 * Boots the whole game on a temporary data folder and checks that it reaches the menu and logs no
 * errors. One theory writes a seeded script of gestures and keys, then ticks the engine through
 * it; the other puts a damaged preferences file in place before the start. Both go through Start,
 * and both judge the run by the error entries that Failures picks from the captured log.
 */
using System.Text.Json;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

/// <summary>The whole game under hostile conditions: random input for many frames, damaged files at start.</summary>
public sealed class RobustnessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory case, so every case gets its own folder and no
    /// files carry over between seeds.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorvil-robust-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private Engine Start(CaptureLog log, ScriptedInputSource input)
    {
        var engine = GameRun.NewEngine(log, input);
        // The taps below are drawn from 0 to 540 and 0 to 960, so this size must change together
        // with those ranges.
        UiRegistry.For(engine).ScreenSize = new Vec2(540, 960);
        GameBoot.Start(engine, GameRun.Options(_data, new DateTime(2026, 12, 23, 21, 30, 0), seed: 11), log);
        return engine;
    }

    /// <summary>
    /// Only entries at level Error count, so a warning about a damaged file does not fail a test.
    /// </summary>
    private static IEnumerable<string> Failures(CaptureLog log) =>
        log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_taps_drags_pinches_and_keys_for_many_frames_break_nothing(int seed)
    {
        var random = new SeededRandom(seed);
        var input = new ScriptedInputSource();
        var log = new CaptureLog();
        var engine = Start(log, input);
        GameRun.UntilMenu(engine);

        // Reaching the menu has already used up frames, so the script starts a little after the
        // current one. The whole script is queued before the first of its frames is ticked.
        int frame = engine.Time.FrameCount + 5;
        // The last gesture may begin just before this frame and run past it; the tick loop below
        // goes on for 60 frames more to let it play out.
        int end = frame + 3000;
        while (frame < end)
        {
            var at = new Vec2(random.Range(0f, 540f), random.Range(0f, 960f));
            switch (random.Range(0, 6))
            {
                // Tap, Drag and Pinch return a frame number, and the next input is placed two
                // frames after it. Wheel, Back and KeyPress advance the counter by hand.
                case 0: frame = input.Tap(frame, at) + 2; break;
                // The end point may lie up to 50 or 60 units outside the screen, so drags that
                // leave it are covered too.
                case 1: frame = input.Drag(frame, at, new Vec2(random.Range(-50f, 600f), random.Range(-50f, 1000f)), random.Range(2, 40)) + 2; break;
                case 2: frame = input.Pinch(frame, at, random.Range(20f, 300f), random.Range(20f, 300f), random.Range(2, 30)) + 2; break;
                case 3: input.Wheel(frame, random.Range(-3f, 3f)); frame += 3; break;
                case 4: input.Back(frame); frame += 4; break;
                default: input.KeyPress(frame, (Key)random.Range(0, 8)); frame += 2; break;
            }
        }
        while (engine.Time.FrameCount < end + 60) engine.Tick(1f / 60f);

        Assert.Empty(Failures(log));
        Assert.Equal(GameBoot.MenuSceneName, engine.ActiveScene.Name);
        // The save is still a whole document after all that.
        using var save = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_data, "SaveFile.txt")));
        Assert.True(save.RootElement.TryGetProperty("Houses", out _));
    }

    public static TheoryData<string, byte[]> DamagedPreferences => new()
    {
        { "garbage", "\u0001\u0002 not a preference file"u8.ToArray() },
        { "truncated", "{\"Localization.Language\": \"Kor"u8.ToArray() },
        { "wrong types", "{\"Localization.Language\": 42, \"MissionCounter\": [1,2]}"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "invalid utf-8", new byte[] { 0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D } },
    };

    [Theory]
    [MemberData(nameof(DamagedPreferences))]
    public void A_damaged_preferences_file_still_starts_the_game(string name, byte[] content)
    {
        Directory.CreateDirectory(_data);
        File.WriteAllBytes(Path.Combine(_data, "preferences.json"), content);
        var log = new CaptureLog();
        var engine = Start(log, new ScriptedInputSource());
        GameRun.UntilMenu(engine);
        for (int i = 0; i < 120; i++) engine.Tick(1f / 60f);
        // The case name is passed as the failure message, which tells which kind of damage stopped
        // the game.
        Assert.True(engine.ActiveScene.Name == GameBoot.MenuSceneName, name);
        Assert.Empty(Failures(log));
    }
}
