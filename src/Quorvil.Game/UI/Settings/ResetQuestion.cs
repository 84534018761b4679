/*
 * Awake wires the Button on the same object to open the popup from Setup, handing it the enclosing
 * SettingController's ResetAndRestart as the accept action.
 */
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI.Settings;

/// <summary>On the reset button: everything the player owns goes with a reset, so the button asks first.</summary>
public sealed class ResetQuestion : Component
{
    public const string TitleKey = "Menu.ResetTitle", QuestionKey = "Menu.ResetQuestion", AcceptKey = "Menu.Reset";

    private MessagePopup _popup = null!;

    public void Setup(MessagePopup popup) => _popup = popup;

    protected override void Awake()
    {
        // Inactive parents count too, so a settings window that is still hidden is found instead
        // of throwing.
        var settings = GetComponentInParent<SettingController>(includeInactive: true)
            ?? throw new InvalidOperationException($"{nameof(ResetQuestion)} on '{Name}' must sit inside the settings window");
        // The lambda reads _popup at click time, so Setup must run before the first click; without
        // a Button, nothing is wired.
        GetComponent<Button>()?.OnClick.AddListener(() => _popup.Show(
            _popup.LocalizeTitle(TitleKey),
            _popup.LocalizeMessage(QuestionKey),
            nativeAd: false,
            onAccept: settings.ResetAndRestart,
            acceptText: _popup.LocalizeAccept(AcceptKey)));
    }
}
