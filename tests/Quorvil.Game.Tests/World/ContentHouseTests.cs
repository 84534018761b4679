/*
 * Builds houses from the game's own content folder, not from made-up templates, so a bad content
 * edit fails here. The first test loads the demonstration house, gives it to the player, builds it
 * and compares the result with the raw file. The second makes each catalogue item through the
 * factory and checks it against its config. The last reads the animation timings, then feeds the
 * loader a damaged file of its own.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Json;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Xunit;

namespace Quorvil.Game.Tests.World;

/// <summary>The house world on the game's own content.</summary>
public class ContentHouseTests
{
    private static string DemoPath => Path.Combine(WorldFixture.ContentFolder, WorldContent.DemoHouseFile);

    [Fact]
    public void The_demonstration_house_is_furnished_exactly_as_the_placement_rules_allow()
    {
        using var w = WorldFixture.FromContent();
        var demo = WorldContent.LoadDemoHouse(DemoPath, w.Templates, w.Catalogue);
        // Must come before Build, which builds whatever house the player holds at that moment.
        WorldContent.ShowDemoHouse(w.Player, demo);
        // The file is read a second time as a plain record, so the expected ids, cells and
        // surfaces come from the file and not from the loaded house.
        var record = Quorvil.Platform.Json.ContentReader.Read<DemoHouseRecord>(DemoPath, ContentLoader.Options);

        w.Build();

        // Every piece stands where the file says, in its anchor cell.
        var pieces = new List<ItemFacade>();
        foreach (var entry in record.Furniture)
        {
            var anchor = w.Cell(entry.At.X, entry.At.Y, entry.At.Z);
            // Single fails on a missing piece and on one listed twice in its anchor cell.
            var piece = anchor.Items.Single(i => i.ActualItemData.Id == entry.Id && i.GetPosition() == (Vec3)entry.At);
            Assert.True(piece.IsPlaced);
            pieces.Add(piece);
        }
        // A cell that fails to build is logged instead of throwing, so the log has to be checked
        // as well.
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);

        // Taken out top-down and put back one by one, each passes the rules on the surface the file names.
        for (int i = pieces.Count - 1; i >= 0; i--) pieces[i].Unlock();
        // File order matters: a supporting piece has to be listed before what stands on it.
        // Unlocking in reverse frees the upper piece first, and placing in file order puts its
        // support back first.
        for (int i = 0; i < pieces.Count; i++)
        {
            var entry = record.Furniture[i];
            pieces[i].SetPosition(entry.At, true);
            Assert.True(pieces[i].CanBePlaced, $"{entry.Id} at {entry.At}");
            Assert.Equal(entry.On, pieces[i].ActualItemData.PlacedOnSurface);
            Assert.True(pieces[i].Place(entry.At, true));
        }
        // The expected wall covering is written here, not read from the file, so changing it in
        // the content means changing this line.
        Assert.All(w.House.Cells.Where(c => c.HasWall()), c => Assert.Equal(new ItemID(6, ItemRarity.Rare), c.Items.First(i => i.ItemType == ItemType.Wall).ActualItemData.Id));
    }

    [Fact]
    public void Every_catalogue_item_builds_with_its_look_and_footprint()
    {
        using var w = WorldFixture.FromContent();
        w.Build();
        var factory = w.Container.Resolve<ItemFacade.Factory>();

        foreach (var config in w.Catalogue.ItemConfigs)
        {
            var item = factory.Create(new ItemData { Id = config.Id, Rotation = Quat.Identity });
            Assert.Equal(config.ItemType, item.ItemType);
            Assert.Equal(config.Form, item.Form);
            Assert.NotNull(item.GetSharedMesh());
            Assert.True(item.GetSharedMesh()!.VertexCount > 0, config.Name);
            Assert.Equal(config.Lights.Count, item.Lights.Count);
        }
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Item_animation_timings_load_from_content_and_damaged_demo_files_name_the_place()
    {
        var animation = WorldContent.LoadItemAnimation(Path.Combine(WorldFixture.ContentFolder, WorldContent.AnimationFile));
        Assert.True(animation.MoveTime > 0);
        Assert.Equal(1f, animation.RotationCurve.Evaluate(1f), 4);

        using var w = WorldFixture.FromContent();
        var folder = Directory.CreateTempSubdirectory("quorvil-demo").FullName;
        try
        {
            string path = Path.Combine(folder, "demo.json");
            File.WriteAllText(path, """{"Template": "Cottage", "Furniture": [{"Id": "63_2", "At": [9, 0, 9]}]}""");
            var e = Assert.Throws<ContentException>(() => WorldContent.LoadDemoHouse(path, w.Templates, w.Catalogue));
            // The message has to give both the JSON path of the entry and its position.
            Assert.Contains("$.Furniture[0]", e.Message, StringComparison.Ordinal);
            Assert.Contains("(9, 0, 9)", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
