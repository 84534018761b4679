/*
 * Turns calls on a voice into text lines while the inherited simulation still carries them out, so
 * a test can check both the order of calls and the resulting state. Most overrides log before
 * calling the base; CreateVoice must call it first to learn the number. Update and the queries are
 * not overridden, so passing time leaves no line.
 */
using System.Globalization;

namespace Quorvil.Platform.Audio;

/// <summary>
/// A backend for tests: simulates playback like <see cref="NullAudioBackend"/> and writes every call
/// to <see cref="Calls"/> as a line, e.g. "Play 1 Music loop=True volume=0.5 at=0" or "OneShot 1 Click 0.2".
/// </summary>
public sealed class RecordingAudioBackend : SimulatedAudioBackend
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// A live view of the list: later calls appear in it, and ClearCalls empties it for whoever
    /// holds it.
    /// </summary>
    public IReadOnlyList<string> Calls => _calls;

    public void ClearCalls() => _calls.Clear();

    /// <summary>
    /// Taking a FormattableString delays the formatting, so the invariant culture applies and 0.5
    /// is written with a point on every machine.
    /// </summary>
    private void Log(FormattableString line) => _calls.Add(line.ToString(CultureInfo.InvariantCulture));

    public override int CreateVoice()
    {
        int id = base.CreateVoice();
        Log($"CreateVoice {id}");
        return id;
    }

    public override void DestroyVoice(int voice) { Log($"DestroyVoice {voice}"); base.DestroyVoice(voice); }

    public override void Play(int voice, AudioClip clip, bool loop, float volume, float startTime)
    {
        // Logs startTime as given; the base then clamps it to the clip's length.
        Log($"Play {voice} {clip.Name} loop={loop} volume={volume} at={startTime}");
        base.Play(voice, clip, loop, volume, startTime);
    }

    public override void Stop(int voice) { Log($"Stop {voice}"); base.Stop(voice); }
    public override void Pause(int voice) { Log($"Pause {voice}"); base.Pause(voice); }
    public override void Resume(int voice) { Log($"Resume {voice}"); base.Resume(voice); }
    public override void SetVolume(int voice, float volume) { Log($"Volume {voice} {volume}"); base.SetVolume(voice, volume); }
    public override void SetLoop(int voice, bool loop) { Log($"Loop {voice} {loop}"); base.SetLoop(voice, loop); }

    public override void PlayOneShot(int voice, AudioClip clip, float volumeScale)
    {
        Log($"OneShot {voice} {clip.Name} {volumeScale}");
        base.PlayOneShot(voice, clip, volumeScale);
    }

    public override void Seek(int voice, float seconds) { Log($"Seek {voice} {seconds}"); base.Seek(voice, seconds); }
}
