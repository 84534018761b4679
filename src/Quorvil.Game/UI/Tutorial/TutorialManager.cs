using Quorvil.Platform;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Storage;
using Quorvil.Platform.Timers;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;
using Quorvil.Scenes;

namespace Quorvil.UI.Tutorial;

/// <summary>
/// Guides the first minutes: a linear list of steps, each started and finished by a named event
/// that game code submits. A step points at its target with a wagging hand, shows a hint bubble,
/// may dim the screen with the target lifted above the dimming, and may block touches elsewhere.
/// The index of the next step lives in the preferences store, so a finished step never returns.
/// The manager's own object is the tutorial layer, on only while a step is active.
/// </summary>
public sealed class TutorialManager : Component, ITutorialEventSink
{
    public enum State { WaitingForEvent = 0, WaitingForUserAction = 1 }

    public const string TutorialPrefixKey = "tutorialStep_";

    /// <summary>Widest hint line, in canvas units, before the text wraps.</summary>
    public const float MaxHintWidth = 760f;

    // Set by the tutorial's layout.
    public bool LogDebug;
    public List<TutorialStep> _steps = new();
    public Label _hint = null!;
    public RectTransform _handHelper = null!;
    public GameObject _raycastBlocker = null!;
    public GameObject _darkBackground = null!;
    public Vec2 HintTextContainerPadding = new(75, 40);
    public float HandHelperRotation = 10f;

    private RectTransform _hintParent = null!;
    private TutorialStep? _currentStep;
    private Transform? _currentControlledObject;
    private Transform? _prevControlledObjectParent;
    private int _prevControlledObjectSiblingIdx = -1;
    private Vec3 _prevLocalPos;
    private Vec3 _prevRot;
    private Vec3 _prevScale;
    private State _currentState;
    private int _currentTutorStepIndex;
    private bool _inited;
    // The step whose hint and hand are up, and whether they are put away while its target's window is closed.
    private TutorialStep? _presented;
    private bool _putAway;
    private Tween handTween;
    private TimerHandle _presentation;

    private IPreferences _preferences = null!;
    private TimerService _timers = null!;
    private ILocalization _localization = null!;

    private WindowHost? _windows;
    private bool _skipped;

    public void Setup(IPreferences preferences, TimerService timers, ILocalization localization, WindowHost? windows = null, GameOptions? options = null)
    {
        _windows = windows;
        _skipped = options?.SkipTutorial ?? false;
        _preferences = preferences;
        _timers = timers;
        _localization = localization;
    }

    /// <summary>The step running now, or null.</summary>
    public TutorialStep? CurrentStep => _currentStep;

    /// <summary>The target lifted above the dimming, or null.</summary>
    public Transform? LiftedTarget => _currentControlledObject;

    public IReadOnlyList<TutorialStep> Steps => _steps;

    public void SubmitEvent(string eventName) => SubmitEvent(eventName, null);

    /// <summary>Reports an event; callers fire and forget.</summary>
    public void SubmitEvent(string eventName, TutorialEventArgs? eventArgs)
    {
        Init();
        if (_currentTutorStepIndex >= _steps.Count) return;
        if (_currentState == State.WaitingForUserAction) ProcessFinishingInput(eventName, eventArgs);
        else ProcessStartingInput(eventName, eventArgs);
    }

    public bool Awaits(string eventName)
    {
        Init();
        int next = _currentTutorStepIndex;
        // A step waiting for the player that this event ends hands on to the next step when that one starts on it too.
        if (_currentState == State.WaitingForUserAction)
        {
            if (_currentStep is not { AutoContinue: true }) return false;
            next++;
        }
        return next < _steps.Count && string.Equals(_steps[next].StartEventName, eventName, StringComparison.Ordinal);
    }

    /// <summary>The stored index of the next step (0 when none is stored).</summary>
    public int GetCurrentTutorialStep() => _preferences.GetInt(TutorialPrefixKey, 0);

    public State GetState() => _currentState;

    public void SetState(State newState) => _currentState = newState;

    private void Init()
    {
        if (_inited) return;
        _currentTutorStepIndex = _skipped ? _steps.Count : GetCurrentTutorialStep();
        _hintParent = (RectTransform)_hint.Transform.Parent!;
        _currentState = State.WaitingForEvent;
        _inited = true;
    }

    private void ProcessStartingInput(string startingEventName, TutorialEventArgs? eventArgs)
    {
        var step = _steps[_currentTutorStepIndex];
        if (!string.Equals(step.StartEventName, startingEventName, StringComparison.Ordinal)) return;
        try
        {
            step.Target = eventArgs?.NewTarget ?? FindTarget(step.TargetName);
            _currentStep = step;
            ActivateTutorialStep();
            _currentState = State.WaitingForUserAction;
        }
        catch (Exception e)
        {
            Engine.Log.Warning("Could not start the step: " + startingEventName + ", error: " + e.Message);
            _currentStep = null;
            _presentation.Cancel();
            GameObject.SetActive(false);
        }
    }

    private void ProcessFinishingInput(string finishingEventName, TutorialEventArgs? eventArgs)
    {
        try
        {
            var step = _currentStep!;
            bool startsNext = step.AutoContinue && _currentTutorStepIndex + 1 < _steps.Count
                && string.Equals(_steps[_currentTutorStepIndex + 1].StartEventName, finishingEventName, StringComparison.Ordinal);
            if (!startsNext && !string.Equals(step.FinishEventName, finishingEventName, StringComparison.Ordinal)) return;

            FinalizeTutorialStep();
            UpdateStepIndex();
            _currentStep = null;
            _currentState = State.WaitingForEvent;
            if (startsNext) SubmitEvent(finishingEventName, eventArgs);
        }
        catch (Exception e)
        {
            Engine.Log.Warning("Unable to correctly finish tutorial step " + finishingEventName + ", error: " + e.Message);
        }
    }

    private void UpdateStepIndex()
    {
        _currentTutorStepIndex++;
        _preferences.SetInt(TutorialPrefixKey, _currentTutorStepIndex);
    }

    private void ActivateTutorialStep()
    {
        var step = _currentStep!;
        GameObject.SetActive(true);
        _handHelper.GameObject.SetActive(false);
        _hintParent.GameObject.SetActive(false);
        _darkBackground.SetActive(false);
        _raycastBlocker.SetActive(step.BlockOtherElements && IsUsable(step.Target));
        _presentation.Cancel();
        _presentation = _timers.After(this, step.InvokeDelay, () => { if (ReferenceEquals(_currentStep, step)) Present(step); });
    }

    private void Present(TutorialStep step)
    {
        _presented = step;
        _putAway = false;
        _hintParent.GameObject.SetActive(true);
        var target = step.Target;
        var at = Vec2.Zero;
        var targetSize = Vec2.Zero;
        float scale = CanvasScale(_hintParent);
        bool hasTarget = target != null && target.GameObject.IsAlive;
        if (hasTarget)
        {
            target!.GameObject.GetComponent<ITutorialTarget>()?.BringIntoView();
            _handHelper.GameObject.SetActive(step.ShowHandButton);
            at = ScreenCentre(target!, out targetSize, ref scale);
            _handHelper.Position = new Vec3(at.X, at.Y, target!.Position.Z);
            SetHandHelperPositioning(step, at, targetSize, scale, target.Position.Z);

            handTween.Kill();
            _handHelper.LocalRotation = Quat.Identity;
            handTween = _handHelper.LocalRotateTo(new Vec3(0, 0, HandHelperRotation), 1f)
                .SetEase(Ease.InOutCubic).SetLoops(5, LoopType.Yoyo).SetLink(this);

            bool usable = IsUsable(target);
            _darkBackground.SetActive(step.ForceTargetHighlight && usable);
            if (step.ForceTargetHighlight && usable) Lift(target, step.UpdateTargetTransform);
        }

        _hint.FontSize = step.FontSize;
        _hint.FontName = _localization.FontFor(_localization.CurrentLanguage);
        _hint.Text = _localization.Get(step.HintText);
        SizeBubble();

        if (hasTarget)
        {
            var pos = TutorialPlacement.Hint(at, _hintParent.Size, targetSize, scale, step.hintAlignment);
            pos = TutorialPlacement.KeepOnScreen(pos, _hintParent.Size * scale, ScreenSize(), 12f * scale);
            _hintParent.Position = new Vec3(pos.X, pos.Y, target!.Position.Z);
        }
        else
        {
            // A hint without a target sits in the upper third, clear of the bottom buttons.
            var screen = ScreenSize();
            _hintParent.Position = new Vec3(screen.X / 2f, screen.Y * 0.7f, 0);
        }
    }

    private void SetHandHelperPositioning(TutorialStep step, Vec2 at, Vec2 targetSize, float scale, float z)
    {
        var pos = TutorialPlacement.Hand(at, _handHelper.Size, targetSize, scale, step.handAlignment, out bool mirrored);
        _handHelper.Position = new Vec3(pos.X, pos.Y, z);
        var s = _handHelper.LocalScale;
        float x = MathF.Abs(s.X);
        _handHelper.LocalScale = new Vec3(mirrored ? -x : x, s.Y, s.Z);
    }

    private void SizeBubble()
    {
        var label = _hint.RectTransform;
        float width = MathF.Min(_hint.PreferredWidth + 2f, MaxHintWidth);
        label.SizeDelta = new Vec2(width, label.SizeDelta.Y);
        Canvas.ForceUpdateCanvases(Engine);
        float height = _hint.PreferredHeight;
        label.SizeDelta = new Vec2(width, height);
        _hintParent.SizeDelta = new Vec2(width, height) + HintTextContainerPadding;
    }

    private void Lift(Transform target, bool updateTransform)
    {
        _currentControlledObject = target;
        _prevControlledObjectParent = target.Parent;
        _prevControlledObjectSiblingIdx = target.GetSiblingIndex();
        _prevLocalPos = target.LocalPosition;
        _prevRot = target.EulerAngles;
        _prevScale = target.LocalScale;
        target.SetParent(Transform, worldPositionStays: true);
        target.SetSiblingIndex(_handHelper.GetSiblingIndex());
        if (updateTransform)
        {
            target.LocalPosition = _prevLocalPos;
            target.LocalRotation = Quat.Identity;
            target.LocalScale = _prevScale;
        }
    }

    private void FinalizeTutorialStep()
    {
        _presentation.Cancel();
        handTween.Kill();
        PutBack();
        _raycastBlocker.SetActive(false);
        GameObject.SetActive(false);
    }

    private void PutBack()
    {
        var target = _currentControlledObject;
        if (target != null && target.GameObject.IsAlive && _prevControlledObjectParent is { } parent && parent.GameObject.IsAlive)
        {
            target.SetParent(parent, worldPositionStays: true);
            target.SetSiblingIndex(_prevControlledObjectSiblingIdx);
            if (_currentStep is { UpdateTargetTransform: true })
            {
                target.LocalPosition = _prevLocalPos;
                target.EulerAngles = _prevRot;
                target.LocalScale = _prevScale;
            }
        }
        else if (target != null && target.GameObject.IsAlive)
        {
            // Its old parent is gone with it; nothing is left to return the target to.
            target.GameObject.Destroy();
        }
        _currentControlledObject = null;
        _prevControlledObjectParent = null;
        _prevControlledObjectSiblingIdx = -1;
        _prevLocalPos = Vec3.Zero;
    }

    // A blocking step never traps the player: once its target is hidden or gone, touches go through again.
    protected override void Update()
    {
        var step = _currentStep;
        if (step == null) return;
        bool usable = IsUsable(step.Target);
        if (_raycastBlocker.ActiveSelf != (step.BlockOtherElements && usable)) _raycastBlocker.SetActive(step.BlockOtherElements && usable);
        if (!usable && _darkBackground.ActiveSelf) _darkBackground.SetActive(false);
        if (!usable && _currentControlledObject != null) PutBack();

        // A player who closes the target's window mid-step (leaves the edit screen before taking a piece)
        // sees no hint about a list that is gone; the step shows again when the window opens again.
        if (!ReferenceEquals(_presented, step)) return;
        bool away = InClosedWindow(step.Target);
        if (away == _putAway) return;
        if (away)
        {
            _putAway = true;
            _hintParent.GameObject.SetActive(false);
            _handHelper.GameObject.SetActive(false);
        }
        else
        {
            // The window may show other entries now (a box opened meanwhile): point at the best one again.
            if (FindTarget(step.TargetName) is { } again) step.Target = again;
            Present(step);
        }
    }

    private bool InClosedWindow(Transform? target)
    {
        if (target == null || !target.GameObject.IsAlive) return false;
        var home = ReferenceEquals(target, _currentControlledObject) ? _prevControlledObjectParent : target;
        return home != null && home.GameObject.GetComponentInParent<BaseWindow>(includeInactive: true) is { IsOpen: false };
    }

    /// <summary>Whether the player can reach the target: alive, shown, and (when lifted) its own window still shown.</summary>
    private bool IsUsable(Transform? target)
    {
        if (target == null || !target.GameObject.IsAlive || !target.GameObject.ActiveInHierarchy || InClosedWindow(target)) return false;
        var home = target;
        if (ReferenceEquals(target, _currentControlledObject))
        {
            if (_prevControlledObjectParent is not { } parent || !parent.GameObject.IsAlive || !parent.GameObject.ActiveInHierarchy) return false;
            home = parent;
        }
        return !CoveredByWindow(home);
    }

    // A window or popup opened over the target's own canvas (the quit question, a save problem) must
    // stay usable, so the step stops blocking until it closes.
    private bool CoveredByWindow(Transform home)
    {
        if (_windows?.Topmost() is not { } top) return false;
        int targetOrder = home.GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.SortOrder ?? int.MinValue;
        int topOrder = top.GetComponentInParent<Canvas>()?.SortOrder ?? int.MinValue;
        return topOrder > targetOrder;
    }

    /// <summary>The target's centre in screen pixels and its size in canvas units; a scene object is projected by the main camera.</summary>
    private Vec2 ScreenCentre(Transform target, out Vec2 size, ref float scale)
    {
        if (target is RectTransform rect)
        {
            var world = rect.GetWorldRect();
            var canvas = rect.GameObject.GetComponentInParent<Canvas>(includeInactive: true);
            if (canvas != null) scale = canvas.ScaleFactor;
            size = scale > 0 ? new Vec2(world.Width / scale, world.Height / scale) : Vec2.Zero;
            return new Vec2(world.X + world.Width / 2f, world.Y + world.Height / 2f);
        }
        size = Vec2.Zero;
        var camera = Camera.FindMain(Engine);
        if (camera == null) return ScreenSize() / 2f;
        var p = camera.WorldToScreenPoint(target.Position);
        return new Vec2(p.X, p.Y);
    }

    private float CanvasScale(RectTransform rect) => rect.GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.ScaleFactor ?? 1f;

    private Vec2 ScreenSize() => _hintParent.GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.ScreenSize ?? Canvas.DefaultReferenceResolution;

    /// <summary>
    /// The first shown object of that name in the loaded scenes that leads on (see <see cref="ITutorialTarget"/>),
    /// else the first shown one, else the first hidden one; null for no name.
    /// </summary>
    private Transform? FindTarget(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Transform? shown = null, hidden = null;
        foreach (var scene in Engine.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = FindIn(root.Transform, name, ref shown, ref hidden);
                if (found != null) return found;
            }
        return shown ?? hidden;
    }

    private Transform? FindIn(Transform t, string name, ref Transform? shown, ref Transform? hidden)
    {
        if (t.GameObject.Name == name && !ReferenceEquals(t, Transform))
        {
            if (!t.GameObject.ActiveInHierarchy) hidden ??= t;
            else if (t.GameObject.GetComponent<ITutorialTarget>() is { LeadsOn: false }) shown ??= t;
            else return t;
        }
        for (int i = 0; i < t.ChildCount; i++)
            if (FindIn(t.GetChild(i), name, ref shown, ref hidden) is { } found) return found;
        return null;
    }
}

/// <summary>The tutorial layer's own component: it only holds the touch blocker for the layout.</summary>
public sealed class TutorialWindow : Component
{
    public GameObject _raycastBlocker = null!;
}
