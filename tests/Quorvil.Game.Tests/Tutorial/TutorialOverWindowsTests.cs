/*
 * Opens the quit question with the back key while a new player's blocking step is up, and checks
 * that the touch blocker gives way to the popup and returns once it is closed.
 */
using Quorvil.Game.Tests.Ui;
using Quorvil.UI;
using Quorvil.UI.Tutorial;
using Xunit;

namespace Quorvil.Game.Tests.Tutorial;

/// <summary>A new player's first blocking step never keeps a window opened over it from being used.</summary>
public sealed class TutorialOverWindowsTests : IDisposable
{
    private readonly MenuFixture _game = new(tutorial: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_quit_question_over_a_blocking_step_can_be_answered_and_the_step_blocks_again_after()
    {
        var tutorial = _game.Find<TutorialManager>();
        var blocker = _game.Object("Touch Blocker");
        _game.RunUntil(() => tutorial.CurrentStep != null && blocker.ActiveInHierarchy);

        _game.Input.Back(_game.Engine.Time.FrameCount + 1);
        _game.Seconds(1f);
        var popup = _game.Find<MessagePopup>();
        Assert.True(popup.GameObject.ActiveInHierarchy);
        // The blocker must be off here, or the tap on the close button below could not get through
        // to the popup.
        Assert.False(blocker.ActiveInHierarchy);

        _game.Tap(MessagePopupLayout.CloseButtonName);
        _game.Seconds(1f);
        Assert.True(blocker.ActiveInHierarchy);
    }
}
