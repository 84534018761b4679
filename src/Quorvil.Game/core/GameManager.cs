namespace Quorvil;

/// <summary>Owns the save file. (Component part follows with the engine services.)</summary>
public sealed partial class GameManager
{
    public const int PlayerDataFileVersion = 4;
    public const int DefaultStartCoins = 30;
    public const int DefaultStartGems = 0;
}
