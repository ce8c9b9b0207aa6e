/*
 * Checks the popup manager's life cycle: making popups from skin templates, stacking, hiding, the
 * back key, taps, event skins and popups loaded from their own asset. Each test gets a fresh
 * UIHarness with four templates, fetches popups through GetPopup or ShowPopupAsync, and compares
 * ActivePopups, the interface mode, canvas sorting and the sounds played. Show and Hide take
 * effect within the call, so frames are run just where input, a timed hold or destruction needs
 * them.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.UI;

/// <summary>A popup whose activation finds nothing to show: it closes, maybe sending a notice in its place.</summary>
public sealed class NothingToShowPopup : BaseDefaultPopup
{
    public bool NoticeInstead;
    public void Show() => ShowInternal();

    /// <summary>
    /// Hide is called from inside the popup's own opening and the notice is shown after it, so the
    /// manager meets a close and a new popup before the first Show has returned.
    /// </summary>
    protected override void OnActivate()
    {
        Hide();
        if (NoticeInstead) PopupManager?.GetPopup<NoticePopup>()?.Show("instead");
    }
}

public sealed class PopupManagerTests : IDisposable
{
    private readonly UIHarness _h = new();

    public PopupManagerTests()
    {
        // GetPopup answers null for a class without a template, so every class the tests fetch
        // this way is registered here, before the first call.
        _h.AddTemplate<NothingToShowPopup>();
        _h.AddTemplate<NoticePopup>();
        _h.AddTemplate<OtherNoticePopup>();
        _h.AddTemplate<QuietPopup>();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Read from the controller at each use, so one test can compare the mode before and after a
    /// hide.
    /// </summary>
    private IGameInterface Mode => _h.Scene.GameInterfaceController.Current.CurrentValue;

    [Theory]
    // another popup shown in its place while it opened
    [InlineData(false)]
    [InlineData(true)]
    public void A_popup_that_closes_while_it_opens_is_gone_at_once(bool noticeInstead)
    {
        var empty = _h.Popups.GetPopup<NothingToShowPopup>()!;
        // Set before Show, because OnActivate reads it during that call.
        empty.NoticeInstead = noticeInstead;

        empty.Show();

        Assert.False(empty.IsVisible.Value);
        Assert.False(empty.GameObject.ActiveSelf);
        var notice = _h.Popups.GetPopup<NoticePopup>()!;
        Assert.Equal(noticeInstead, notice.IsVisible.Value);
        // No frame has run since Show, so the close was immediate. The stack then holds the notice
        // alone, or nothing at all; the popup that closed itself must not linger in it.
        Assert.Equal(noticeInstead ? new BasePopup[] { notice } : Array.Empty<BasePopup>(), _h.Popups.ActivePopups);
    }

    [Fact]
    public void A_popup_is_made_once_from_the_skin_template_by_its_exact_class_and_injected_under_the_container()
    {
        var first = _h.Popups.GetPopup<NoticePopup>()!;
        var again = _h.Popups.GetPopup<NoticePopup>();
        // OtherNoticePopup is itself a kind of NoticePopup, so a lookup that accepted subclasses
        // could hand out one for the other. IsType below rejects a subclass, which pins the match
        // to the exact class.
        var other = _h.Popups.GetPopup<OtherNoticePopup>()!;

        Assert.Same(first, again);
        Assert.IsType<NoticePopup>(first);
        Assert.NotSame(first, other);
        Assert.False(first.IsTemplate);
        Assert.True(_h.SkinPopups.OfType<NoticePopup>().All(t => t.IsTemplate)); // templates stay untouched
        Assert.Same(_h.Popups.Container!.GameObject, first.GameObject.Parent);
        // Fetching a popup does not show it; it stays inactive until its Show is called.
        Assert.False(first.GameObject.ActiveSelf);
        // The cache keeps the order of creation, and the repeated request for NoticePopup added no
        // second entry.
        Assert.Equal(new BasePopup[] { first, other }, _h.Popups.CachedPopups[Tarnwicks.UI.PopupManager.DefaultCacheContextID]);
        // The scene gave its close button a tap sound.
        Assert.NotNull(first.ButtonCloseRef is null ? first.GetComponentInChildren<ButtonSoundComponent>(includeInactive: true) : first.ButtonCloseRef.GetComponent<ButtonSoundComponent>());
        Assert.Null(_h.Popups.GetPopup<LoaderPopup>()); // no template of that class
    }

    [Fact]
    public void A_second_popup_stacks_on_top_sorted_a_hundred_above_and_each_hide_restores_the_mode_it_found()
    {
        var lower = _h.Popups.GetPopup<NoticePopup>()!;
        var upper = _h.Popups.GetPopup<OtherNoticePopup>()!;
        lower.Show("first");
        upper.Show("second");

        Assert.Equal(new BasePopup[] { lower, upper }, _h.Popups.ActivePopups);
        Assert.Same(upper, _h.Popups.ActivePopup.CurrentValue);
        // The last child of the container is the top one, so the index must be the child count
        // less one.
        Assert.Equal(_h.Popups.Container!.GameObject.ChildCount - 1, upper.GameObject.SiblingIndex);
        var lowerCanvas = lower.GetComponent<Canvas>()!;
        var upperCanvas = upper.GetComponent<Canvas>()!;
        Assert.Equal(lowerCanvas.SortingOrder + 100, upperCanvas.SortingOrder);
        Assert.Equal(lowerCanvas.SortingLayerName, upperCanvas.SortingLayerName);
        Assert.Same(GameInterfaces.Popup, Mode);
        // One opening sound for each popup shown; the two hides below add one closing sound each.
        Assert.Equal(new[] { "DefaultPopupOpen", "DefaultPopupOpen" }, _h.Sounds.Played);

        upper.Hide();
        Assert.False(upper.GameObject.ActiveSelf);
        Assert.False(upper.IsVisible.Value);
        // The upper popup found the Popup mode when it opened, so hiding it brings that back.
        // Gameplay is what the lower one found, and it returns when that one goes.
        Assert.Same(GameInterfaces.Popup, Mode);
        Assert.Equal(BasePopup.SortingStep, upperCanvas.SortingOrder); // its own sorting is back

        lower.Hide();
        Assert.Same(GameInterfaces.Gameplay, Mode);
        Assert.Empty(_h.Popups.ActivePopups);
        Assert.Null(_h.Popups.ActivePopup.CurrentValue);
        Assert.Equal(new[] { "DefaultPopupOpen", "DefaultPopupOpen", "ButtonClose", "ButtonClose" }, _h.Sounds.Played);
    }

    [Fact]
    public void A_covered_popup_asked_to_hide_waits_and_goes_in_the_same_change_as_the_one_above_it()
    {
        var lower = _h.Popups.GetPopup<NoticePopup>()!;
        var upper = _h.Popups.GetPopup<OtherNoticePopup>()!;
        lower.Show("first");
        upper.Show("second");
        // Subscribing delivers the current value at once, which is why the recorded list starts
        // with the upper popup before anything is hidden.
        var tops = new List<BasePopup?>();
        using var watch = R3.ObservableSubscribeExtensions.Subscribe(_h.Popups.ActivePopup, tops.Add);

        // This popup is not on top, so the request is remembered and it stays active and visible
        // for now.
        lower.Hide();
        Assert.True(lower.GameObject.ActiveSelf);
        Assert.True(lower.IsVisible.Value);

        upper.Hide();
        Assert.False(lower.GameObject.ActiveSelf);
        Assert.False(lower.IsVisible.Value);
        // Within the one call to upper.Hide the lower popup becomes the top and then leaves too,
        // so watchers see it for a moment before null. Code that reacts to ActivePopup has to cope
        // with that short step.
        Assert.Equal(new BasePopup?[] { upper, lower, null }, tops);
        Assert.Same(GameInterfaces.Gameplay, Mode);
    }

    [Fact]
    public void Showing_a_shown_popup_again_pushes_nothing_and_does_not_fill_it_again()
    {
        var popup = _h.Popups.GetPopup<NoticePopup>()!;
        popup.Show("once");
        var order = popup.GetComponent<Canvas>()!.SortingOrder;
        // The popup is still visible, so this call changes nothing: no new stack entry, no second
        // activation, the same sorting order and no further sound.
        popup.Show("twice");

        Assert.Single(_h.Popups.ActivePopups);
        Assert.Equal(1, popup.Activations);
        Assert.True(popup.IsVisible.Value);
        Assert.Equal(order, popup.GetComponent<Canvas>()!.SortingOrder);
        Assert.Single(_h.Sounds.Played);
    }

    [Fact]
    public void Hiding_a_hidden_popup_does_nothing_now_or_at_its_next_show()
    {
        var popup = _h.Popups.GetPopup<NoticePopup>()!;
        // A request kept from this call would close the popup at its next show. The two frames
        // after Show give such a leftover time to act.
        popup.Hide();
        popup.Show("later");
        _h.Frames(2);

        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Same(popup, _h.Popups.ActivePopup.CurrentValue);
    }

    [Fact]
    public void A_popup_that_keeps_the_mode_leaves_the_interface_alone()
    {
        var quiet = _h.Popups.GetPopup<QuietPopup>()!;
        // This popup joins the stack without touching the mode, so Gameplay must hold both while
        // it is open and after it has gone.
        quiet.Show();
        Assert.Same(GameInterfaces.Gameplay, Mode);
        quiet.Hide();
        Assert.Same(GameInterfaces.Gameplay, Mode);
    }

    [Fact]
    public void While_a_mini_game_holds_the_overrides_a_first_popup_takes_its_layer_and_its_mode()
    {
        // The layer is defined before the lock that names it, so it exists by the time the popup's
        // canvas is given it.
        SortingLayers.Define("MiniGame");
        using var sorting = _h.Popups.OverrideSortingLock.Lock(new PopupSorting { SortingLayerName = "MiniGame", SortingOrder = 40 });
        using var mode = _h.Popups.OverrideDefaultPopupInterfaceLock.Lock(GameInterfaces.MiniGame);
        var popup = _h.Popups.GetPopup<NoticePopup>()!;
        popup.Show("in game");

        var canvas = popup.GetComponent<Canvas>()!;
        Assert.Equal("MiniGame", canvas.SortingLayerName);
        // The first popup sits one step of 100 above the override's order: 40 + 100 = 140.
        Assert.Equal(140, canvas.SortingOrder);
        Assert.Same(GameInterfaces.MiniGame, Mode);

        // The popup's own lock wins over the manager's.
        popup.Hide();
        // Taken while the popup is hidden and with the manager's lock still held, so both are in
        // force at the next Show.
        using var own = popup.OverrideInterfaceLock.Lock(GameInterfaces.Story);
        popup.Show("again");
        Assert.Same(GameInterfaces.Story, Mode);
    }

    [Fact]
    public void The_back_key_closes_the_top_popup_and_answers_whether_a_popup_took_it()
    {
        // With no popup open the answer is false, which tells the caller that the key is still
        // free for other use.
        Assert.False(_h.Popups.OnBackButtonClicked());

        var lower = _h.Popups.GetPopup<NoticePopup>()!;
        var upper = _h.Popups.GetPopup<OtherNoticePopup>()!;
        lower.Show("first");
        upper.Show("second");

        Assert.True(_h.Popups.OnBackButtonClicked());
        Assert.False(upper.IsVisible.Value);
        Assert.True(lower.IsVisible.Value);
        // Each press closes one popup, so two open popups take two presses, and the third finds
        // nothing and answers false.
        Assert.True(_h.Popups.OnBackButtonClicked());
        Assert.False(lower.IsVisible.Value);
        Assert.False(_h.Popups.OnBackButtonClicked());
    }

    /// <summary>
    /// Each name picks a case in the switch of the test below. A name added here without a case
    /// would leave the close button usable, the back key would hide the popup, and the test would
    /// fail.
    /// </summary>
    public static TheoryData<string> UnusableCloseButtons => new() { "locked", "inactive", "disabled", "missing" };

    [Theory]
    [MemberData(nameof(UnusableCloseButtons))]
    public void The_back_key_is_taken_but_hides_nothing_when_the_close_button_cannot_be_used(string how)
    {
        var popup = _h.Popups.GetPopup<NoticePopup>()!;
        popup.Show("stuck");
        var close = popup.ButtonCloseRef!;
        IDisposable? hold = null;
        switch (how)
        {
            case "locked": hold = close.Button!.DisableLock.Lock("test"); break;
            case "inactive": close.GameObject.SetActive(false); break;
            case "disabled": close.Enabled = false; break;
            // No frame runs before the back key is pressed, so the component has to be gone at
            // once.
            case "missing": EngineObject.DestroyImmediate(close); break;
        }

        // True means that a popup took the key, not that it closed. The press is used up even
        // while the popup cannot be closed.
        Assert.True(_h.Popups.OnBackButtonClicked());
        Assert.True(popup.IsVisible.Value);
        // Only the "locked" case sets this; for the others it is null.
        hold?.Dispose();
    }

    [Fact]
    public void Taps_through_the_engine_input_close_the_top_popup_and_the_backdrop_keeps_them_from_what_lies_beneath()
    {
        var lower = _h.Popups.GetPopup<NoticePopup>()!;
        var upper = _h.Popups.GetPopup<OtherNoticePopup>()!;
        var hudTaps = 0;
        // Counts the clicks that really reach the HUD button, which shows whether a tap was
        // stopped on its way.
        using var hud = R3.ObservableSubscribeExtensions.Subscribe(_h.HudButton.OnClickAsObservable(), _ => hudTaps++);
        lower.Show("first");
        upper.Show("second");
        _h.Frames(20); // the appearance has settled

        // A tap on the HUD button lands on the top popup's backdrop.
        _h.Tap(UIHarness.Centre(_h.HudButton));
        Assert.Equal(0, hudTaps);
        Assert.True(upper.IsVisible.Value);

        _h.Tap(UIHarness.Centre(upper.ButtonCloseRef!));
        Assert.False(upper.IsVisible.Value);
        Assert.True(lower.IsVisible.Value);
        Assert.Equal("ButtonClose", _h.Sounds.Played[^1]); // the close button itself is silent

        // The back key passes no gate.
        Assert.True(_h.Popups.OnBackButtonClicked());
        Assert.False(lower.IsVisible.Value);

        // The close tap holds every button off for ten frames.
        _h.Tap(UIHarness.Centre(_h.HudButton));
        Assert.Equal(0, hudTaps);
        // Both popups are gone by now, so it was the hold and no backdrop that swallowed the last
        // tap. After these ten frames the same tap is counted.
        _h.Frames(10);
        _h.Tap(UIHarness.Centre(_h.HudButton));
        Assert.Equal(1, hudTaps);
    }

    [Fact]
    public void An_event_popup_comes_from_the_event_skin_only_while_that_event_is_played()
    {
        var eventFactory = new FactorySetting { ID = "harbour", SkinKey = "harbourskin" };
        var eventSkinPopups = new List<Component>();
        AssetSystem.Current.Catalogue.RegisterAsset(AssetEntry.FromValue("Remote/harbourskin/FactorySkin", new FactorySkin { Popups = eventSkinPopups }));
        // The skin is queued first and then loaded, and its asset is already in the catalogue
        // under a path holding the skin key.
        _h.Skins.FactorySkinLoader.QueueLoadFactorySkin(eventFactory);
        _h.Scope.Await(_h.Skins.FactorySkinLoader.LoadAsync().ContinueWith(static _ => 0, TaskScheduler.Default));
        var harbour = new EventSetting { ID = "harbour-event", FactorySetting = eventFactory, SkinName = "harbourskin" };
        // AddTemplate appends to the default skin's list as well, and the next line removes the
        // last entry there. Adding another template between the two would remove the wrong one.
        eventSkinPopups.Add(_h.AddTemplate<NoticePopup>("Harbour"));
        _h.SkinPopups.RemoveAt(_h.SkinPopups.Count - 1); // the harbour template belongs to the event's skin only

        // The event is passed in, but the player's current factory is not yet the event's, so the
        // popup lands in the default cache.
        var whileAway = _h.Popups.GetPopup<NoticePopup>(harbour)!;
        Assert.Contains(whileAway, _h.Popups.CachedPopups[Tarnwicks.UI.PopupManager.DefaultCacheContextID]);

        // The pair of factory and event makes the event the one being played; the argument to
        // GetPopup was not enough for that.
        _h.State.UserFactory.Value = (eventFactory, harbour);
        var other = _h.Popups.GetPopup<OtherNoticePopup>(harbour)!; // the event skin lacks it: the default skin's
        Assert.Contains(other, _h.Popups.CachedPopups[Tarnwicks.UI.PopupManager.DefaultCacheContextID]);
        Assert.Same(whileAway, _h.Popups.GetPopup<NoticePopup>(harbour)); // found in the default cache first
    }

    [Fact]
    public void Popups_from_their_own_asset_are_fresh_each_time_and_destroyed_when_hidden()
    {
        // The path must equal the key that AsyncPopupKey builds for this class without an event,
        // as checked further down, or ShowPopupAsync would not find the template.
        AssetSystem.Current.Catalogue.Register(new ViewTemplate("Remote/Popup/NoticePopup", b =>
        {
            var root = b.Root("NoticePopup").Add<NoticePopup>();
            PopupLayout.Build(b, root, "Remote");
            return root;
        }, activeOnInstantiate: false));

        var shown = new List<NoticePopup?>();
        _h.Scope.Await(_h.Popups.ShowPopupAsync<NoticePopup>(p => { p!.Show("a"); shown.Add(p); }).ContinueWith(static _ => 0, TaskScheduler.Default));
        _h.Scope.Await(_h.Popups.ShowPopupAsync<NoticePopup>(p => { p!.Show("b"); shown.Add(p); }).ContinueWith(static _ => 0, TaskScheduler.Default));

        Assert.Equal(2, shown.Count);
        Assert.NotSame(shown[0], shown[1]);
        Assert.Equal("Remote/Popup/NoticePopup", Tarnwicks.UI.PopupManager.AsyncPopupKey<NoticePopup>(null, default));
        // An event's skin name goes between "Remote" and "Popup", so an event can bring its own
        // version of the same popup class.
        Assert.Equal("Remote/harbourskin/Popup/NoticePopup",
            Tarnwicks.UI.PopupManager.AsyncPopupKey<NoticePopup>(new EventSetting { FactorySetting = new FactorySetting(), SkinName = "harbourskin" }, default));
        // The second popup lies on top, so it goes first. Hiding the covered one first would just
        // put its hide off until the top one closed.
        shown[1]!.Hide();
        shown[0]!.Hide();
        _h.Frames(1);
        // The list still holds references to the destroyed popups, so a plain null check says
        // nothing; IsMissing tells that the object behind the reference is gone.
        Assert.All(shown, p => Assert.True(p!.IsMissing()));
        Assert.Empty(_h.Popups.CachedPopups[Tarnwicks.UI.PopupManager.DefaultCacheContextID]);
    }

    [Fact]
    public void DisableButtons_makes_the_popup_deaf_for_ten_frames_and_gives_back_only_what_it_took()
    {
        var popup = _h.Popups.GetPopup<NoticePopup>()!;
        popup.Show("busy");
        var close = popup.ButtonCloseRef!.Button!;
        var extra = new GameObject("Off", typeof(RectTransform), true, popup.GameObject).AddComponent<UIButtonRenderer>();
        // Switched off before DisableButtons runs, so the popup did not take it and must not
        // switch it on when the hold ends.
        extra.Interactable = false;

        popup.DisableButtons();
        Assert.False(close.Interactable);
        // Nine frames and then one more test the exact end of the hold: still off after the ninth,
        // back on after the tenth.
        _h.Frames(9);
        Assert.False(close.Interactable);
        _h.Frames(1);
        Assert.True(close.Interactable);
        Assert.False(extra.Interactable);
    }

    [Fact]
    public void DisableButtons_gives_nothing_back_that_was_locked_meanwhile()
    {
        var popup = _h.Popups.GetPopup<NoticePopup>()!;
        popup.Show("busy");
        var locked = new GameObject("Locked", typeof(RectTransform), true, popup.GameObject).AddComponent<UIButtonRenderer>();
        var greyed = new GameObject("Greyed", typeof(RectTransform), true, popup.GameObject).AddComponent<UIButtonRenderer>();
        Assert.True(locked.Interactable && greyed.Interactable);

        popup.DisableButtons();
        // Both buttons were usable when DisableButtons took them, and each is now blocked in a
        // different way, one by a lock and one by CanInteract. Twelve frames go past the ten of
        // the hold, so the giving back has already been tried.
        using var hold = locked.DisableLock.Lock("test");
        greyed.CanInteract = false;
        _h.Frames(12);

        Assert.False(locked.Interactable);
        Assert.False(greyed.Interactable);
    }
}
