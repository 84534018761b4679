using Quorvil.Configs;
using Quorvil.Misc;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using static Quorvil.Configs.LootboxSettings;

namespace Quorvil.Entities;

/// <summary>
/// The chest on a box card. <see cref="Open"/> plays its opening animation; at the moment it bursts
/// open the animation calls <see cref="OnBoxOpenedInAnimation"/>, which rolls the box's items and
/// hands them, with the chest's position, to whoever opened it.
/// </summary>
public sealed class Lootbox : Component
{
    /// <summary>The animation trigger that starts the opening.</summary>
    public const string OpenTrigger = "Open";

    // Set by the chest's builder (LootboxChest.Build).
    public Label _typeText = null!;
    public GameObject _openEffect = null!;
    /// <summary>The chest body: it takes the box's material colour, and the items fly out from it.</summary>
    public Transform _animationOrigin = null!;
    public Image _tape1 = null!;
    public Image _tape2 = null!;

    /// <summary>Further pieces of the tapes (over the lid) that take the same colour.</summary>
    public List<Image> TapeParts = new();

    /// <summary>The body's own colour, used when a box names no material.</summary>
    public Rgba DefaultBodyColour = Rgba.Hex("#B9814F");

    private ChestAnimator? _animator;
    private InventoryConfig _inventoryConfig = null!;
    private IRandom _random = null!;
    private LootboxRoll? _roll;
    private Action<ItemConfig[], Vec3>? _onOpened;
    private Action<Exception>? _onFailed;

    public void Setup(InventoryConfig inventoryConfig, IRandom random)
    {
        _inventoryConfig = inventoryConfig;
        _random = random;
    }

    /// <summary>The box this chest shows.</summary>
    public LootBoxConfig? LootboxConfig { get; set; }

    /// <summary>The prepared roll of the box last given to <see cref="Init"/>.</summary>
    public LootboxRoll? Roll => _roll;

    /// <summary>Whether an opening is waiting for its burst-open moment.</summary>
    public bool IsPending => _onOpened != null;

    /// <summary>Prepares the chest for a box: material and tapes, sorted thresholds, animator, label; the open effect off.</summary>
    public void Init(LootBoxConfig lootboxConfig, IReadOnlyList<ItemDropChance> dropChances)
    {
        ArgumentNullException.ThrowIfNull(lootboxConfig);
        LootboxConfig = lootboxConfig;
        InitMaterial();
        _roll = new LootboxRoll(lootboxConfig, dropChances, _inventoryConfig);
        _animator = GetComponent<ChestAnimator>();
        _typeText.Text = ConvertUtil.AddSpacesBetweenUpper(lootboxConfig.ContainsItemsOfType.ToString());
        _openEffect.SetActive(false);
    }

    private void InitMaterial()
    {
        var config = LootboxConfig!;
        if (_animationOrigin.GameObject.GetComponent<Image>() is { } body)
            body.Color = !string.IsNullOrEmpty(config.LootboxMaterial) && Rgba.TryParseHex(config.LootboxMaterial, out var c) ? c : DefaultBodyColour;
        _tape1.Color = config.CardColor;
        _tape2.Color = config.CardColor;
        foreach (var part in TapeParts) part.Color = config.CardColor;
    }

    /// <summary>
    /// Shows the chest and starts its opening; <paramref name="onComplete"/> gets the rolled items once.
    /// When the roll fails, <paramref name="onFailed"/> is told instead, so the opener can give the price back.
    /// </summary>
    public void Open(Action<ItemConfig[], Vec3> onComplete, Action<Exception>? onFailed = null)
    {
        _typeText.GameObject.SetActive(true);
        ChestObject.SetActive(true);
        _onOpened = onComplete;
        _onFailed = onFailed;
        if (_animator != null) _animator.SetTrigger(OpenTrigger);
        else Engine.Log.Warning($"Chest '{Name}' has no {nameof(ChestAnimator)}; it cannot open until one is added.");
    }

    /// <summary>Hides the chest (its parent object) and puts it back closed.</summary>
    public void Dispose()
    {
        _animator ??= GetComponent<ChestAnimator>();
        _animator?.ResetPose();
        ChestObject.SetActive(false);
    }

    private GameObject ChestObject => Transform.Parent?.GameObject ?? GameObject;

    /// <summary>One independent roll of the box given to <see cref="Init"/>.</summary>
    public ItemConfig RollAnItem() =>
        (_roll ?? throw new InvalidOperationException($"{nameof(Lootbox)}.{nameof(Init)} must run before {nameof(RollAnItem)}.")).RollAnItem(_random);

    /// <summary>Maps a roll of 1 to 100 to a rarity.</summary>
    public ItemRarity GetItemRarityForRoll(int roll) =>
        (_roll ?? throw new InvalidOperationException($"{nameof(Lootbox)}.{nameof(Init)} must run before {nameof(GetItemRarityForRoll)}.")).GetItemRarityForRoll(roll);

    /// <summary>Animation event at the burst: roll, switch the effect on, report once.</summary>
    public void OnBoxOpenedInAnimation()
    {
        var onOpened = _onOpened;
        var onFailed = _onFailed;
        int count = LootboxConfig?.DroppedItemCount ?? 0;
        var items = new ItemConfig[Math.Max(0, count)];
        try
        {
            for (int i = 0; i < items.Length; i++) items[i] = RollAnItem();
        }
        catch (InvalidOperationException e)
        {
            // The opener must get the items or the price back, never neither: it is told, and the
            // pending opening ends here so a late event cannot pay out as well.
            Engine.Log.Error($"Chest '{Name}': {e.Message}");
            _onOpened = null;
            _onFailed = null;
            onFailed?.Invoke(e);
            return;
        }
        _openEffect.SetActive(true);
        _onOpened = null;
        _onFailed = null;
        onOpened?.Invoke(items, _animationOrigin.Position);
    }

    /// <summary>Animation event just after the burst: the label over the chest goes.</summary>
    public void OnBoxOpenedDeactiveGUI() => _typeText.GameObject.SetActive(false);
}
