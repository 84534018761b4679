using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.Audio;

/// <summary>
/// Connects an engine's <see cref="AudioSource"/>s to the host's <see cref="IAudioBackend"/>: each
/// enabled source owns one voice. Every frame it lets the backend advance by the real frame time.
/// </summary>
public sealed class AudioSystem : IFrameStep
{
    private AudioSystem(IAudioBackend backend) { Backend = backend; }

    public IAudioBackend Backend { get; }

    /// <summary>Installs the audio system with <paramref name="backend"/>; a second install is refused.</summary>
    public static AudioSystem Install(Engine engine, IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(backend);
        if (engine.TryGetSystem<AudioSystem>() != null)
            throw new InvalidOperationException($"{nameof(AudioSystem)}.{nameof(Install)}: the engine has audio already; install it once, before any source is enabled");
        var system = new AudioSystem(backend);
        engine.SetSystem(system);
        engine.AddStep(FramePhase.EndOfFrame, system, 2000);
        return system;
    }

    /// <summary>The engine's audio system; one with silence is installed when none was.</summary>
    public static AudioSystem Of(Engine engine) => engine.TryGetSystem<AudioSystem>() ?? Install(engine, new NullAudioBackend());

    void IFrameStep.Step(Engine engine) => Backend.Update(engine.Time.UnscaledDeltaTime);
}
