/*
 * Builds a fixed, camera-ready house in one Boot call, as a heavy but repeatable load for timing
 * frames. SceneKit supplies the sky, sun and mesh objects, while the camera is set up here by
 * hand. Every tile, wall and piece of furniture hangs under one "House" object, so their positions
 * are relative to it. A canvas of images and labels follows, its fonts loaded before any label
 * uses them. No component here changes the scene after Boot.
 */
using Quorvil.Desktop.Boot;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Desktop.TestScenes;

/// <summary>
/// A scene the size of a furnished house, for the frame benchmark: 100 floor tiles, 20 wall panels,
/// 60 pieces of furniture, the sky, 40 text labels and 60 images. The bare Raylib baseline program
/// (bench/Quorvil.Bench.Baseline) draws the same geometry and text.
/// </summary>
internal sealed class HouseScene : IGameBoot
{
    public void Boot(HostContext context)
    {
        var engine = context.Engine;
        SceneKit.DaySky(engine);
        SceneKit.Sun(engine, 0.8f);
        var camGo = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vec3(8, 10, -8);
        camGo.Transform.Rotation = Quat.LookRotation(Vec3.Zero - new Vec3(8, 10, -8));
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 6f;
        cam.NearClipPlane = 0.01f;

        var house = new GameObject(engine, "House");
        var tile = new MeshBuilder().AddBox(Vec3.Zero, new Vec3(1, 0.1f, 1), Rgba.White).Build("Tile");
        var wall = new MeshBuilder().AddBox(Vec3.Zero, new Vec3(1, 2, 0.1f), Rgba.White).Build("Wall");
        var furniture = new Mesh[6];
        for (int k = 0; k < furniture.Length; k++)
            furniture[k] = new MeshBuilder().AddBox(Vec3.Zero, new Vec3(0.5f + 0.05f * k, 0.4f + 0.1f * k, 0.5f), Rgba.White).Build($"Furniture{k}");
        var tileA = new Material("TileA") { Color = Rgba.FromBytes(200, 170, 130) };
        var tileB = new Material("TileB") { Color = Rgba.FromBytes(185, 155, 120) };
        var wallA = new Material("WallA") { Color = Rgba.FromBytes(230, 225, 215) };
        var wallB = new Material("WallB") { Color = Rgba.FromBytes(220, 215, 205) };
        // Tile centres run from -4.5 to 4.5, so the floor spans -5 to 5 on both axes; at y -0.05 a
        // tile 0.1 thick has its top at 0. The parity of x + z makes a checkerboard of the two
        // materials.
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
                SceneKit.MeshObject(engine, $"Tile {x},{z}", tile, (x + z) % 2 == 0 ? tileA : tileB, new Vec3(x - 4.5f, -0.05f, z - 4.5f), house);
        for (int i = 0; i < 10; i++)
        {
            SceneKit.MeshObject(engine, $"Wall back {i}", wall, wallA, new Vec3(i - 4.5f, 1f, 5f), house);
            var side = SceneKit.MeshObject(engine, $"Wall left {i}", wall, wallB, new Vec3(-5f, 1f, i - 4.5f), house);
            // The quarter turn lays the panel's 1-unit width along z, so the ten panels join into
            // one wall.
            side.Transform.LocalRotation = Quat.Euler(0, 90, 0);
        }
        for (int i = 0; i < 60; i++)
        {
            // Each piece gets its own material, though the six meshes are shared. The last index,
            // 59, gives bytes 208, 179 and 101, so no cast wraps; more pieces would overflow red
            // first, from i = 83.
            var material = new Material($"Furniture {i}") { Color = Rgba.FromBytes((byte)(90 + i * 2), (byte)(120 + i), (byte)(160 - i)) };
            // Integer division fills rows of eight: piece 59 is column 3 of row 7, at x -0.5 and z
            // 3.5.
            var r = SceneKit.MeshObject(engine, $"Furniture {i}", furniture[i % furniture.Length], material, new Vec3(i % 8 - 3.5f, 0.3f, i / 8 - 3.5f), house);
            r.Transform.LocalRotation = Quat.Euler(0, -i * 0.3f * Mathf.Rad2Deg, 0);
        }

        var labels = new string[40];
        for (int i = 0; i < labels.Length; i++) labels[i] = $"Label {i}: 1,234 coins";
        context.Fonts.Load(context.Language, labels);
        var canvas = UiFactory.CreateCanvas(engine, "Canvas");
        var root = canvas.GameObject;
        // Canvas units are twice the window's pixels at 540 × 960.
        for (int i = 0; i < 60; i++)
        {
            // Six columns by ten rows. Image 59 starts at pixel (450, 370) and is 80 × 34, ending
            // above the labels, which begin at 420.
            var go = root.CreateUiChild($"Image {i}", new Vec2(0, 1), new Vec2(0, 1), new Vec2((10 + i % 6 * 88) * 2, -(10 + i / 6 * 40) * 2), new Vec2(160, 68), new Vec2(0, 1));
            var image = go.AddComponent<Image>();
            if (i % 2 == 0) { image.Color = new Rgba(1, 1, 1, 200 / 255f); image.Type = ImageType.Sliced; image.CornerRadius = 10; }
            else image.Sprite = "coin";
        }
        for (int i = 0; i < labels.Length; i++)
        {
            var go = root.CreateUiChild($"Label {i}", new Vec2(0, 1), new Vec2(0, 1), new Vec2((12 + i % 2 * 260) * 2, -(420 + i / 2 * 26) * 2), new Vec2(500, 52), new Vec2(0, 1));
            var label = go.AddComponent<Label>();
            label.Text = labels[i];
            label.FontSize = 40;
            label.Color = Rgba.Black;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
    }
}
