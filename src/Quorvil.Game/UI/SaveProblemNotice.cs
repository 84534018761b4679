using Quorvil.Platform.Localization;
using Quorvil.Platform.Scene;

namespace Quorvil.UI;

/// <summary>
/// Tells the player, in the message popup, what went wrong with the save: a damaged save replaced by
/// a new player (and where its copy is), a save that cannot be written, a reset that failed. The save
/// service raises each cause once; problems from before the menu existed are shown when it opens.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    private SaveService _saves = null!;
    private MessagePopup _popup = null!;
    private ILocalization _localization = null!;

    public void Setup(SaveService saves, MessagePopup popup, ILocalization localization)
    {
        _saves = saves;
        _popup = popup;
        _localization = localization;
    }

    /// <summary>The localization keys of a problem's title and message ("{0}" in the message is the problem's detail).</summary>
    public static (string Title, string Message) Keys(SaveProblemKind kind) => kind switch
    {
        SaveProblemKind.DamagedSaveReplaced => ("Save.DamagedTitle", "Save.DamagedMessage"),
        SaveProblemKind.CannotWrite => ("Save.CannotWriteTitle", "Save.CannotWriteMessage"),
        _ => ("Save.ResetFailedTitle", "Save.ResetFailedMessage"),
    };

    protected override void Update()
    {
        if (_saves == null || _saves.PendingProblemCount == 0) return; // perf: one count per frame
        var problems = _saves.TakeProblems();
        string title = _popup.LocalizeTitle(Keys(problems[0].Kind).Title);
        var message = new System.Text.StringBuilder();
        foreach (var problem in problems)
        {
            if (message.Length > 0) message.Append("\n\n");
            message.Append(_popup.LocalizeMessage(Keys(problem.Kind).Message).Replace("{0}", problem.Detail, StringComparison.Ordinal));
        }
        _popup.Show(title, message.ToString(), nativeAd: false, onAccept: null);
    }
}
