using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Physics;

/// <summary>A set of layers as bits (bit n = layer n of <see cref="Layers"/>); converts to and from int.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    /// <summary>Every layer except "Ignore Raycast": what a ray cast hits when no mask is given.</summary>
    public static LayerMask DefaultRaycastLayers => new(~(1 << Layers.IgnoreRaycast));

    /// <summary>The mask of the named layers; an unknown name throws so that a typo shows at once.</summary>
    public static LayerMask FromNames(params string[] names) => new(Layers.GetMask(names));

    public static LayerMask FromLayer(int layer) =>
        (uint)layer < 32u ? new LayerMask(1 << layer) : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31");

    public bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public int ToInt32() => Value;
    public static LayerMask FromInt32(int value) => new(value);
}
