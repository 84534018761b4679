using Quorvil.Desktop.Boot;
using Quorvil.Platform;
using Quorvil.Platform.Audio;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;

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
/// <summary>A looping 440 Hz tone on an audio source and a one-shot on top: what the sound test records.</summary>
internal sealed class AudioScene : IGameBoot
{
    public void Boot(HostContext context)
    {
        var engine = context.Engine;
        SceneKit.DaySky(engine);
        var go = new GameObject(engine, "Speaker");
        var source = go.AddComponent<AudioSource>();
        source.Clip = Tone("tone", 440f, 1f, 0.5f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Tone("blip", 880f, 0.2f, 0.3f));
    }

    /// <summary>A mono sine clip.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, float amplitude, int rate = 44100)
    {
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip(name, rate, 1, samples);
    }
}
