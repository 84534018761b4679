using Quorvil.Desktop.AudioHost;
using Quorvil.Desktop.Options;
using Quorvil.Platform.Runtime;

namespace Quorvil.Desktop.Boot;

/// <summary>Installs the engine systems the host feeds: rendering registry, input, audio.</summary>
internal static class EngineSystems
{
    public static void Install(Engine engine, HostContext context, RaylibAudio audio, HostOptions options)
    {
        _ = engine; _ = context; _ = audio; _ = options;
    }
}
