/*
 * Feeds real and damaged saves to the save code and checks that each one is either held or
 * refused, never broken. SaveProperty supplies the undamaged seeds and judges a save, while
 * SaveMutator makes the damaged ones from a fixed number, so a failing case comes back on the next
 * run. The first test only uses the property, the second also starts the menu on the saves, and
 * the third compares the two save readers with each other. Failure messages carry the case number
 * and the mutations applied.
 */
using System.Text.Json;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Scenes;
using Quorvil.Scenes;
using Quorvil.UI.MainMenuMode;
using Xunit;
using Xunit.Abstractions;

namespace Quorvil.Game.Tests.Core.Fuzz;

/// <summary>
/// Mutated real saves against the load/rewrite property. A short seeded run here; the long run is
/// the benchmark command "fuzz-save --minutes N", and the cases it found live in Corpus/.
/// </summary>
public sealed class SaveFuzzTests
{
    private static readonly string ContentFolder = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly string CorpusFolder = Path.Combine(AppContext.BaseDirectory, "Core", "Fuzz", "Corpus");

    private readonly ITestOutputHelper _output;

    public SaveFuzzTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_short_seeded_run_of_mutated_saves_keeps_the_property()
    {
        var property = SaveProperty.ForContent(ContentFolder);
        var seeds = property.Seeds();
        // The undamaged seeds must hold first, otherwise the verdicts on their mutations would say
        // little.
        foreach (var seed in seeds) Assert.Equal((SaveVerdict.Held, ""), property.Check(seed));

        var mutator = new SaveMutator(20261225);
        int held = 0, refused = 0;
        var broken = new List<string>();
        for (int i = 0; i < 1000; i++)
        {
            var (bytes, what) = mutator.Mutate(seeds[i % seeds.Count]);
            var (verdict, message) = property.Check(bytes);
            if (verdict == SaveVerdict.Held) held++;
            else if (verdict == SaveVerdict.Refused) refused++;
            else broken.Add($"case {i} ({what}): {message}");
        }
        _output.WriteLine($"1000 cases: {held} held, {refused} refused, {broken.Count} broken");
        Assert.True(broken.Count == 0, string.Join("\n", broken.Take(10)));
        // Both outcomes must be exercised, or the mutations are too gentle or too rough.
        Assert.InRange(held, 100, 900);
        Assert.InRange(refused, 100, 900);
    }

    [Fact]
    public void Mutated_saves_that_load_start_the_menu_and_every_case_found_holds()
    {
        var property = SaveProperty.ForContent(ContentFolder);
        var seeds = property.Seeds();
        var cases = new List<(string What, byte[] Bytes)>();
        foreach (var file in Directory.GetFiles(CorpusFolder, "*.json").Order(StringComparer.Ordinal))
            cases.Add((Path.GetFileName(file), File.ReadAllBytes(file)));
        Assert.NotEmpty(cases);
        var mutator = new SaveMutator(7);
        // The limit counts the corpus files too: with 12 of them, 70 mutations are added. The loop
        // goes on until enough mutations hold, as refused ones are skipped.
        for (int i = 0; cases.Count < 80 + 2; i++)
        {
            var (bytes, what) = mutator.Mutate(seeds[i % seeds.Count]);
            if (property.Check(bytes).Verdict == SaveVerdict.Held) cases.Add(($"mutation {i} ({what})", bytes));
        }

        // One game, its menu loaded again over each save, as the reset does.
        using var game = new Ui.MenuFixture();
        var saves = game.Boot.Project.Resolve<SaveService>();
        var loader = game.Boot.Project.Resolve<SceneLoader>();
        foreach (var (what, bytes) in cases)
        {
            var (verdict, message) = property.Check(bytes);
            // A corpus case may be refused by the property, but the menu must still start over it.
            Assert.True(verdict != SaveVerdict.Broken, what + ": " + message);
            File.WriteAllBytes(game.SavePath, bytes);
            // The order matters: the file is written, then loaded into the shared data, and only
            // then is the scene reloaded, so the menu is built from this case and not from the one
            // before.
            saves.LoadIntoShared();
            var reload = loader.ReloadActive();
            game.RunUntil(() => reload.IsDone, maxFrames: 600);
            Assert.True(reload.Error == null, what + ": " + reload.Error);
            game.Frames(2);
            Assert.True(game.Engine.FindObjectOfType<MainMenuController>() is { IsActiveAndEnabled: true }, what + ": no main menu");
            Assert.NotNull(game.Player.GetCurrentHouse().WorldGrid);
        }
        // Checked once after the loop, over the entries the log holds from the cases.
        Assert.DoesNotContain(game.Log.Entries, e => e.Message.StartsWith("Player does not own", StringComparison.Ordinal));
    }

    [Fact]
    public void The_streaming_reader_gives_the_general_readers_record_or_leaves_the_save_to_it()
    {
        var property = SaveProperty.ForContent(ContentFolder);
        var seeds = property.Seeds();
        var mutator = new SaveMutator(1225);
        int streamed = 0, cases = 600;
        for (int i = 0; i < cases; i++)
        {
            // The first cases are the seeds themselves, and all of them must stream. After that
            // the seeds are taken in turn and mutated.
            var (bytes, what) = i < seeds.Count ? (seeds[i], "seed") : mutator.Mutate(seeds[i % seeds.Count]);
            var fast = RawSaveReader.TryRead(new MemoryStream(bytes));
            // Buffers so small that every cell crosses a refill and outgrows the window.
            var trickled = RawSaveReader.TryRead(new MemoryStream(bytes), chunkSize: 64, cellWindow: 48);
            // Null means that the streaming reader leaves the save to the general one. That choice
            // must depend on the bytes alone and not on the size of the buffers.
            Assert.True((fast == null) == (trickled == null), $"case {i} ({what}): the buffer size decides whether it streams");
            if (i < seeds.Count) Assert.True(fast != null, $"seed {i} was left to the general reader");
            if (fast == null) continue;
            streamed++;
            PlayerData? general = null;
            // The exception is caught so that the failure can name the case. A save that streams
            // must also be readable by the general reader.
            var error = Record.Exception(() => general = JsonSerializer.Deserialize(bytes, SaveJson.PlayerData));
            Assert.True(error == null, $"case {i} ({what}) streamed, but the general reader refuses it: {error?.Message}");
            // The records are compared through the JSON they are written back to, which covers
            // what a rewritten save would contain.
            string expected = SaveFile.ToJson(general!);
            Assert.True(expected == SaveFile.ToJson(fast), $"case {i} ({what}) reads differently");
            Assert.True(expected == SaveFile.ToJson(trickled!), $"case {i} ({what}) reads differently through small buffers");
        }
        _output.WriteLine($"{cases} cases, {streamed} streamed");
        // Damage outside the houses still streams; damage in them never does.
        Assert.InRange(streamed, 50, cases - 50);
    }
}
