using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.Rendering;

/// <summary>
/// Pictures of the whole window, asked for by the game (photo mode) and taken by the host: it takes a
/// pending request right after it has drawn a frame and reports whether the file was written. The
/// answer reaches the game at the start of the next frame. Without a host that takes pictures
/// (<see cref="HasTaker"/> false), a request is answered at once as not written.
/// </summary>
public sealed class ScreenCaptures : IFrameStep
{
    private string? _pending;
    private Action<bool>? _pendingDone;
    private Action<bool>? _answer;
    private bool _answerOk;

    /// <summary>Whether a host takes the pictures (it says so when it installs).</summary>
    public bool HasTaker { get; set; }

    /// <summary>Installs the service in <paramref name="engine"/>, or returns the one there.</summary>
    public static ScreenCaptures Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.TryGetSystem<ScreenCaptures>() is { } found) return found;
        var captures = new ScreenCaptures();
        engine.SetSystem(captures);
        engine.AddStep(FramePhase.Input, captures, 0);
        return captures;
    }

    /// <summary>Asks for a picture of the next drawn frame at <paramref name="path"/>; one at a time (false while one is pending).</summary>
    public bool Request(string path, Action<bool> done)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(done);
        if (_pending != null || _answer != null) return false;
        if (!HasTaker)
        {
            _answer = done;
            _answerOk = false;
            return true;
        }
        _pending = path;
        _pendingDone = done;
        return true;
    }

    /// <summary>The host's side: the path of the picture to take after this frame, if one is asked for.</summary>
    public bool TryTake(out string path)
    {
        path = _pending ?? "";
        return _pending != null;
    }

    /// <summary>The host's side: the picture asked for was written (or not).</summary>
    public void Complete(bool written)
    {
        if (_pending == null) return;
        _answer = _pendingDone;
        _answerOk = written;
        _pending = null;
        _pendingDone = null;
    }

    public void Step(Engine engine)
    {
        if (_answer is not { } answer) return;
        _answer = null;
        try { answer(_answerOk); }
        catch (Exception e) { engine.Log.Exception(e, "A screen capture's answer failed"); }
    }
}
