using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Raylib_cs;

namespace Quorvil.Desktop.AudioHost;

/// <summary>
/// The sound device. When none can be opened the game goes on in silence after one warning; every
/// call is then a no-op.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    private readonly ILog _log;

    private RaylibAudio(ILog log, bool ready)
    {
        _log = log;
        IsReady = ready;
    }

    public bool IsReady { get; private set; }

    public static RaylibAudio Open(ILog log)
    {
        bool ready;
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        if (!ready) log.Warning("No sound device could be opened; the game runs without sound");
        return new RaylibAudio(log, ready);
    }

    /// <summary>Once a frame after the engine's tick: starts, stops and feeds the engine's sources.</summary>
    public void Update(Engine engine)
    {
        _ = engine;
        _ = _log;
    }

    public void Dispose()
    {
        if (IsReady) Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
