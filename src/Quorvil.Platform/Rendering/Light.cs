using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the transform's forward (+z), like the sun.</summary>
    Directional,
    /// <summary>Light from the transform's position fading out at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light the host applies to lit materials while it is enabled and its object active.</summary>
public sealed class Light : Component, IListSlot
{
    private int _slot = -1;
    int IListSlot.Slot { get => _slot; set => _slot = value; }

    public LightType Type { get; set; } = LightType.Point;
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 5f;

    /// <summary>Where the light shines for a directional light (world space).</summary>
    public Vec3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.Of(Engine).LightList.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Engine).LightList.Remove(this);
    protected override void OnCloned(Component original) => _slot = -1;
}
