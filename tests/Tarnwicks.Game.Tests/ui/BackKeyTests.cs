/*
 * Checks who gets the back key when several could take it. The tutorial's lock comes first and
 * swallows the key, then an open popup closes, then a playing story swallows it, and only when
 * none applies does the quit question appear. Each row sets up such a state, calls `OnBackKey`
 * once and looks at both popups.
 */
using Tarnwicks.Engine;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.UI;

public sealed class BackKeyTests : IDisposable
{
    private readonly UIHarness _h = new();
    private readonly GameExitController _exit;
    private readonly TutorialController _tutorial;
    private readonly StageComponent _stage;

    public BackKeyTests()
    {
        _h.AddTemplate<NoticePopup>();
        _h.AddTemplate<GameExitPopup>("Leave?");
        // The object stays inactive and its components are wired by hand, so the test calls
        // `OnBackKey` itself.
        var services = new GameObject("Services", null, active: false);
        _tutorial = services.AddComponent<TutorialController>();
        _stage = services.AddComponent<StageComponent>();
        _exit = services.AddComponent<GameExitController>();
        _exit.TutorialController = _tutorial;
        _exit.StageComponent = _stage;
        _exit.PopupManager = _h.Popups;
    }

    public void Dispose() => _h.Dispose();

    private bool ExitShown => _h.Popups.GetPopup<GameExitPopup>()!.IsVisible.Value;

    [Theory]
    // tutorial holds the input, a popup is open, a story plays -> the popup closed, the quit question shown
    [InlineData(true, true, false, false, false)]
    [InlineData(false, true, false, true, false)]
    [InlineData(false, false, true, false, false)]
    [InlineData(false, false, false, false, true)]
    public void The_back_key_goes_to_the_first_that_takes_it(bool tutorial, bool popupOpen, bool story, bool popupClosed, bool quitAsked)
    {
        var notice = _h.Popups.GetPopup<NoticePopup>()!;
        if (popupOpen) notice.Show("hello");
        _h.Frames(12);
        // Both locks last until the method ends, so they still hold during the checks.
        using var input = tutorial ? _tutorial.IsDisabledInteraction.Lock("Test") : null;
        using var playing = story ? _stage.IsExecuting.Lock("Test") : null;

        _exit.OnBackKey();
        _h.Frames(2);

        // Without the `popupOpen` term a notice that was never shown would count as closed.
        Assert.Equal(popupClosed, popupOpen && !notice.IsVisible.Value);
        Assert.Equal(quitAsked, ExitShown);
    }
}
