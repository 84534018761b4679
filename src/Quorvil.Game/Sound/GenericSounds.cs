namespace Quorvil.Sound;

/// <summary>The small table of UI sounds every button can play.</summary>
public enum GenericSounds
{
    Click = 0,
    ClickAlter = 1,
    Negative = 2,
    CoinSingle = 3,
    CoinsMany = 4,
}

/// <summary>The names of the clips in content/sounds.json that the scene wires to the components playing them.</summary>
public static class SoundNames
{
    // The generic table uses the enum names: "Click", "ClickAlter", "Negative", "CoinSingle", "CoinsMany".

    /// <summary>The day and night tracks and the box screen's music.</summary>
    public const string MusicDay = "MusicDay";
    public const string MusicNight = "MusicNight";
    public const string MusicBoxes = "MusicBoxes";

    /// <summary>The placement controller's sounds (start, spawn, choose, despawn, drag begin and end) and a turn.</summary>
    public const string PlacementStart = "PlacementStart";
    public const string ItemSpawn = "ItemSpawn";
    public const string ItemChoose = "ItemChoose";
    public const string ItemDespawn = "ItemDespawn";
    public const string ItemDragBegin = "ItemDragBegin";
    public const string ItemDragEnd = "ItemDragEnd";
    public const string ItemRotate = "ItemRotate";

    /// <summary>The box screen (items appear, scrolling), the chest opening on its card, the dropped-item cards.</summary>
    public const string BoxOpened = "BoxOpened";
    public const string BoxChange = "BoxChange";
    public const string ChestOpen = "ChestOpen";
    public const string CardAppear = "CardAppear";

    /// <summary>A shop card popping in.</summary>
    public const string ShopCardAppear = "ShopCardAppear";
}
