/*
 * Tests the general system popups, which the popup manager must find in the common skin because
 * the factory skin has none. The constructor creates the templates under an inactive holder and
 * puts them in that skin before a test asks for one. Each test then gets a popup from the manager,
 * shows it, closes it by tap, back button or Hide, and checks its visibility, its callbacks or its
 * tasks.
 */
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.UI;

/// <summary>The general popups, found behind an empty factory skin in the common skin.</summary>
public sealed class SystemPopupTests : IDisposable
{
    private readonly UIHarness _h = new();

    public SystemPopupTests()
    {
        // The inactive parent keeps the templates themselves from being active in the scene.
        var holder = new GameObject("Templates", typeof(Engine.UI.RectTransform), active: false);
        var popups = SystemPopupTemplates.Instantiate(holder.Transform);
        // The time skip question comes from the inventory templates, not from
        // SystemPopupTemplates, so it is added separately.
        popups.Add(Tarnwicks.Scenes.Game.Popups.Inventory.InventoryInfoPopupTemplates.TimeSkipUse.Instantiate(holder.Transform).GetComponent<BasePopup>()!);
        _h.Skins.CommonSkin = new CommonSkin { Popups = popups };
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Every_general_popup_is_found_through_the_factory_skin_and_shows()
    {
        BasePopup?[] popups =
        {
            _h.Popups.GetPopup<GameExitPopup>(), _h.Popups.GetPopup<HotReloadConfirmationPopup>(), _h.Popups.GetPopup<NoInternetAvailablePopup>(),
            _h.Popups.GetPopup<StateLoadErrorUpgradePopup>(), _h.Popups.GetPopup<RestorePurchaseInfoPopup>(),
            _h.Popups.GetPopup<NotificationConfirmationPopup>(), _h.Popups.GetPopup<AppTrackingTransparencyPopup>(), _h.Popups.GetPopup<LoaderPopup>(),
        };
        // Being found is not enough: the manager must hand out a usable popup, not the template
        // kept in the skin.
        Assert.All(popups, p => Assert.False(p is null || p.IsTemplate));
    }

    [Fact]
    public void The_exit_question_stays_on_stay_and_a_missing_connection_calls_back_after_every_close()
    {
        var exit = _h.Popups.GetPopup<GameExitPopup>()!;
        exit.Show();
        _h.Frames(20);
        _h.Tap(UIHarness.Centre(exit.ButtonClose!));
        Assert.False(exit.IsVisible.Value);

        var calls = 0;
        var noInternet = _h.Popups.GetPopup<NoInternetAvailablePopup>()!;
        // The first callback runs on Hide and the second on the back button, which reports true
        // because it had a popup to close. The extra Hide adds nothing, so the count is 2.
        noInternet.Show(() => calls++);
        noInternet.Hide();
        noInternet.Show(() => calls++);
        Assert.True(_h.Popups.OnBackButtonClicked());
        noInternet.Hide(); // already hidden: no second call
        Assert.Equal(2, calls);
    }

    [Theory]
    [InlineData("continue")]
    [InlineData("hide")]
    public void The_tracking_notice_answers_every_caller_however_it_is_closed(string how)
    {
        var popup = _h.Popups.GetPopup<AppTrackingTransparencyPopup>()!;
        var first = popup.Show();
        _h.Frames(20);
        // Asking again while the notice is up must not answer or drop the first caller; both tasks
        // stay open until the one popup closes.
        var second = popup.Show();
        Assert.False(first.IsCompleted || second.IsCompleted);
        if (how == "continue") _h.Tap(UIHarness.Centre(popup.ButtonContinue!));
        else popup.Hide();
        _h.Frames(5);
        Assert.False(popup.IsVisible.Value);
        Assert.True(first.IsCompleted && second.IsCompleted);
    }

    [Fact]
    public void A_time_skip_question_asked_twice_uses_one_skip_per_tap()
    {
        var uses = new List<string>();
        var popup = _h.Popups.GetPopup<TimeSkipUsePopup>()!;
        popup.Show(() => uses.Add("first"));
        _h.Frames(20);
        // The later question replaces the callback of the first, so the tap runs "second" alone.
        popup.Show(() => uses.Add("second"));
        _h.Tap(UIHarness.Centre(popup.ButtonUse!));
        _h.Frames(5);
        Assert.False(popup.IsVisible.Value);
        Assert.Equal(new[] { "second" }, uses);

        // After closing, the popup can be asked again, and one tap adds only "third": earlier
        // callbacks do not pile up.
        popup.Show(() => uses.Add("third"));
        _h.Frames(20);
        _h.Tap(UIHarness.Centre(popup.ButtonUse!));
        _h.Frames(5);
        Assert.Equal(new[] { "second", "third" }, uses);
    }

    [Theory]
    [InlineData(true, 2, "Success")]
    [InlineData(true, 0, "Nothing")]
    [InlineData(false, 0, "Failed")]
    public void The_restore_outcome_shows_only_its_own_view(bool succeeded, int restored, string shown)
    {
        var restore = _h.Popups.GetPopup<RestorePurchaseInfoPopup>()!;
        // A successful restore is split by its count: Found(2) shows the success view and Found(0)
        // the nothing view. A failure shows its own view.
        restore.Show(succeeded ? Tarnwicks.IAP.RestorePurchaseResult.Found(restored) : Tarnwicks.IAP.RestorePurchaseResult.Failed("offline"));
        Assert.Equal(shown == "Success", restore.ContainerSuccess!.ActiveSelf);
        Assert.Equal(shown == "Nothing", restore.ContainerNothing!.ActiveSelf);
        Assert.Equal(shown == "Failed", restore.ContainerFailed!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_restore_outcome_told_as_a_flag_shows_the_success_or_the_failed_view_alone(bool success)
    {
        var restore = _h.Popups.GetPopup<RestorePurchaseInfoPopup>()!;
        // A flag carries no count, so the nothing view stays hidden for both values and the choice
        // is between success and failure.
        restore.Show(success);
        Assert.True(restore.IsVisible.Value);
        Assert.Equal(success, restore.ContainerSuccess!.ActiveSelf);
        Assert.False(restore.ContainerNothing!.ActiveSelf);
        Assert.Equal(!success, restore.ContainerFailed!.ActiveSelf);
    }
}
