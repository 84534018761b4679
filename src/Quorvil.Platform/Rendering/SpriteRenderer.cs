using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Rendering;

/// <summary>
/// Draws a <see cref="Sprite"/> as a flat picture in its object's local x–y plane, placed by the sprite's
/// pivot, tinted by <see cref="Color"/> and sized by the object's scale; seen from both sides. The host
/// draws sprite renderers after opaque meshes, lower <see cref="SortingOrder"/> first.
/// </summary>
public sealed class SpriteRenderer : Component, IListSlot
{
    private int _slot = -1;
    int IListSlot.Slot { get => _slot; set => _slot = value; }

    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>Size in local units; null uses the sprite's own <see cref="Sprite.WorldSize"/>.</summary>
    public Vec2? Size { get; set; }

    /// <summary>The drawn size in local units before the object's scale.</summary>
    public Vec2 DrawSize => Size ?? Sprite?.WorldSize ?? Vec2.Zero;

    protected internal override void OnEnable() => RenderRegistry.Of(Engine).SpriteRendererList.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Engine).SpriteRendererList.Remove(this);
    protected override void OnCloned(Component original) => _slot = -1;
}
