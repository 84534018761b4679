using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using static Quorvil.Configs.LootboxSettings;

namespace Quorvil.Game.Tests.LootBoxes;

/// <summary>Integers from a script: the rolls and indices a test wants, in order.</summary>
internal sealed class RollScript : IRandom
{
    private readonly Queue<int> _ints;
    public readonly List<(int Min, int Max)> Calls = new();

    public RollScript(params int[] ints) => _ints = new Queue<int>(ints);

    public int Range(int min, int maxExclusive)
    {
        Calls.Add((min, maxExclusive));
        int v = _ints.Count > 0 ? _ints.Dequeue() : min;
        if (v < min || (v >= maxExclusive && maxExclusive > min)) throw new InvalidOperationException($"scripted {v} is outside [{min}, {maxExclusive})");
        return v;
    }

    public float Range(float min, float maxInclusive) => min;
    public float Value => 0f;
}

/// <summary>
/// A small catalogue whose rarities have gaps: Lighting holds two commons, one uncommon and one epic
/// (no rare, no legendary); Bathroom one common and one rare.
/// </summary>
internal static class RollCatalogue
{
    public static readonly ItemConfig LampA = Item(10, ItemRarity.Common, ItemType.Lighting, "Lamp A");
    public static readonly ItemConfig LampB = Item(11, ItemRarity.Common, ItemType.Lighting, "Lamp B");
    public static readonly ItemConfig LampUncommon = Item(12, ItemRarity.Uncommon, ItemType.Lighting, "Lamp U");
    public static readonly ItemConfig LampEpic = Item(13, ItemRarity.Epic, ItemType.Lighting, "Lamp E");
    public static readonly ItemConfig Tub = Item(20, ItemRarity.Common, ItemType.Bathroom, "Tub");
    public static readonly ItemConfig RareTub = Item(21, ItemRarity.Rare, ItemType.Bathroom, "Rare tub");

    public static InventoryConfig Create() => new() { ItemConfigs = { LampA, Tub, LampB, LampUncommon, RareTub, LampEpic } };

    /// <summary>Common from 1, Uncommon from 56, Rare from 81, Epic from 93, Legendary from 99.</summary>
    public static ItemDropChance[] Thresholds() => new[]
    {
        new ItemDropChance { Rarity = ItemRarity.Common, Chance = 1 },
        new ItemDropChance { Rarity = ItemRarity.Uncommon, Chance = 56 },
        new ItemDropChance { Rarity = ItemRarity.Rare, Chance = 81 },
        new ItemDropChance { Rarity = ItemRarity.Epic, Chance = 93 },
        new ItemDropChance { Rarity = ItemRarity.Legendary, Chance = 99 },
    };

    public static LootBoxConfig Box(ItemType type, int drops = 3, params ItemType[] extra) => new()
    {
        ContainsItemsOfType = type,
        LocalizationKey = "Boxes." + type,
        AdditionalItemsOfTypes = extra.ToList(),
        DroppedItemCount = drops,
        CardColor = Rgba.Hex("#F2B01E"),
    };

    private static ItemConfig Item(int number, ItemRarity rarity, ItemType type, string name) =>
        new() { Id = new ItemID(number, rarity), ItemType = type, Name = name, Price = 10 + number };
}

/// <summary>A headless engine with one chest built as the box screens build it.</summary>
internal sealed class ChestFixture
{
    public readonly Engine Engine;
    public readonly CaptureLog Log = new();
    public readonly Lootbox Chest;

    public ChestFixture(IRandom random, InventoryConfig? catalogue = null)
    {
        Engine = StandardEngine.Create(Log);
        var container = new DiContainer(Engine, "scene");
        container.BindInstance(random);
        container.BindInstance(catalogue ?? RollCatalogue.Create());
        using (Engine.DeferAwake())
        {
            var canvas = UiFactory.CreateCanvas(Engine, "Canvas");
            Chest = LootboxChest.Build(canvas.GameObject, "Chest Holder", new Vec2(0, 100));
            container.InjectGameObject(canvas.GameObject);
        }
        Step(1);
    }

    public void Step(int frames, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(dt);
    }

    /// <summary>Steps until the chest has no pending opening, or two seconds of game time.</summary>
    public void PlayOpening()
    {
        for (int i = 0; i < 100 && Chest.IsPending; i++) Step(1);
        Step(10);
    }
}
