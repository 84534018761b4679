using Quorvil.Desktop.AudioHost;
using Quorvil.Desktop.Options;
using Quorvil.Platform.Audio;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;

namespace Quorvil.Desktop.Boot;

/// <summary>Installs the engine systems the host feeds: the render registry, input, audio.</summary>
internal static class EngineSystems
{
    public static void Install(Engine engine, HostContext context, RaylibAudio audio, HostOptions options)
    {
        _ = context; _ = options;
        RenderRegistry.Install(engine);
        AudioSystem.Install(engine, audio.Backend);
    }
}
