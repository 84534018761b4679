namespace Quorvil.Entities;

/// <summary>Catalogue category. <see cref="Wall"/> and <see cref="Ground"/> are coverings; the rest is furniture.</summary>
public enum ItemType
{
    Nan = 0,
    Wall = 1,
    Ground = 2,
    Lighting = 3,
    Bathroom = 4,
    Kitchen = 5,
    Bedroom = 6,
    Office = 7,
    LivingRoom = 8,
    Electronics = 9,
    Windows = 10,
    Plants = 11,
}

/// <summary>A kind of surface an item offers or stands on; also the key under which a cell lists its items.</summary>
public enum SurfaceType
{
    Nan = 0,
    Wall = 1,
    Ground = 2,
    Table = 3,
    Flooring = 4,
    LowTable = 5,
    HighTable = 6,
}
