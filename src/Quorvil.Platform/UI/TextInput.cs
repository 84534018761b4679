using Quorvil.Platform.Input;

namespace Quorvil.Platform.UI;

/// <summary>
/// A one-line text box for the desktop keyboard: a click focuses it, typed characters are appended,
/// Backspace removes the last one, Enter or Escape (or a press elsewhere) lets go of the keyboard.
/// <see cref="OnValueChanged"/> is raised after every change. While it holds the keyboard (and in the
/// frame it lets go) <see cref="HasKeyboard"/> is true, so screens leave their key shortcuts alone.
/// </summary>
public sealed class TextInput : Selectable, IPointerClickHandler
{
    public const float CaretBlinkSeconds = 0.5f;

    private string _text = "";
    private bool _focused;
    private int _releasedFrame = -1;
    private float _blinkStart;
    private InputSystem? _input;
    private EventSystem? _events;

    /// <summary>The label that shows the text (its left edge is where the text starts).</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown instead of the text while the box is empty and not focused.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>A thin bar drawn after the text while focused; it blinks.</summary>
    public Graphic? Caret { get; set; }

    /// <summary>Characters the box holds at most.</summary>
    public int CharacterLimit { get; set; } = 40;

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    public bool IsFocused => _focused;

    /// <summary>The box takes the keyboard this frame: focused, or let go of it in this very frame.</summary>
    public bool HasKeyboard => _focused || (GameObject != null && _releasedFrame == Engine.Time.FrameCount);

    public string Text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    public void Focus()
    {
        if (!IsInteractable()) return;
        _focused = true;
        _blinkStart = Engine.Time.UnscaledTime;
        Refresh();
    }

    public void Unfocus()
    {
        if (!_focused) return;
        _focused = false;
        _releasedFrame = Engine.Time.FrameCount;
        Refresh();
    }

    public void OnPointerClick(PointerEventData e) => Focus();

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _focused = false;
        Refresh();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!_focused) return;
        _input ??= Engine.TryGetSystem<InputSystem>();
        _events ??= Engine.TryGetSystem<EventSystem>();
        if (_input == null) return;

        if (_input.PointerPressedThisFrame && _events != null && !IsUnderPointer(_events.CurrentHit))
        {
            Unfocus();
            return;
        }
        if (_input.GetKeyDown(Key.Enter) || _input.GetKeyDown(Key.Escape) || _input.BackPressed)
        {
            Unfocus();
            return;
        }

        string text = _text;
        if (_input.GetKeyDown(Key.Backspace) && text.Length > 0)
            text = text[..(text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? text.Length - 2 : text.Length - 1)];
        int typed = _input.TypedCount;
        if (typed > 0)
        {
            Span<char> buffer = stackalloc char[InputSnapshot.MaxTypedChars];
            int n = 0;
            for (int i = 0; i < typed && text.Length + n < CharacterLimit; i++) buffer[n++] = _input.GetTyped(i);
            if (n > 0) text = string.Concat(text, new string(buffer[..n]));
        }
        if (!ReferenceEquals(text, _text)) Set(text, notify: true);

        if (Caret != null)
        {
            // perf: toggling the enabled flag only, no allocation per frame.
            bool on = ((int)((Engine.Time.UnscaledTime - _blinkStart) / CaretBlinkSeconds) & 1) == 0;
            if (Caret.Enabled != on) Caret.Enabled = on;
        }
    }

    private bool IsUnderPointer(Graphic? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }

    private void Set(string value, bool notify)
    {
        value ??= "";
        if (value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _blinkStart = GameObject != null ? Engine.Time.UnscaledTime : 0;
        Refresh();
        if (notify && GameObject != null) OnValueChanged.Invoke(value, Engine.Log, this);
    }

    private void Refresh()
    {
        if (TextLabel != null) TextLabel.Text = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0 && !_focused;
        if (Caret != null)
        {
            Caret.Enabled = _focused;
            if (TextLabel != null && Caret.Transform is RectTransform caret && TextLabel.Transform is RectTransform label)
            {
                // The caret follows the end of the text, inside the label's box.
                float x = label.AnchoredPosition.X - label.Size.X * label.Pivot.X + MathF.Min(TextLabel.PreferredWidth, label.Size.X) + 4f;
                caret.AnchoredPosition = new Vec2(x, caret.AnchoredPosition.Y);
            }
        }
    }

    protected override void OnCloned(Scene.Component original) => OnValueChanged = new UiEvent<string>();
}
