using Quorvil.Desktop.Boot;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;

namespace Quorvil.Desktop.TestScenes;

/// <summary>
/// The window tests' scene: the day sky at the top, a lit red cube on a floor in the middle, and a
/// UI panel at the bottom. The colours are chosen so a screenshot can be checked region by region.
/// </summary>
internal sealed class BasicScene : IGameBoot
{
    public void Boot(HostContext context)
    {
        var engine = context.Engine;
        SceneKit.DaySky(engine);
        SceneKit.HouseCamera(engine, size: 4f);
        SceneKit.Sun(engine, 0.8f);
        var floor = new MeshBuilder().AddBox(new Vec3(0, -0.05f, 0), new Vec3(4, 0.1f, 4), Rgba.Hex("#C8A882")).Build("Floor");
        SceneKit.MeshObject(engine, "Floor", floor, new Material("Floor"), Vec3.Zero);
        var cube = new MeshBuilder().AddBox(Vec3.Zero, Vec3.One, Rgba.White).Build("Cube");
        SceneKit.MeshObject(engine, "Cube", cube, new Material("Red") { Color = Rgba.Hex("#E03C31") }, new Vec3(0, 0.5f, 0));
    }
}

internal sealed class TextScene : IGameBoot { public void Boot(HostContext context) { } }
internal sealed class HouseScene : IGameBoot { public void Boot(HostContext context) { } }
internal sealed class AudioScene : IGameBoot { public void Boot(HostContext context) { } }
