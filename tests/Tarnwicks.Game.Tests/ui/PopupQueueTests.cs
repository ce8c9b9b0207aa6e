/*
 * Checks the queue for popups that open by themselves: it waits for a quiet floor, then runs one
 * waiting callback at a time. PopupQueueTests builds a queue on a UIHarness with real popups and
 * blocks it with open popups, a finger, a shown panel or a tutorial lock.
 * PopupQueueFirstTutorialTests uses a ModelHarness and plain callbacks to check what may open
 * before the first tutorial is done. Time passes just through the frames a test runs, counted
 * against PopupQueue.QuietFrames.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.Startup;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.UI;

/// <summary>The popups that open by themselves wait in one queue for a free floor and open one at a time.</summary>
public sealed class PopupQueueTests : IDisposable
{
    private readonly UIHarness _h = new(new[] { typeof(TutorialController) });
    private readonly PopupQueue _queue;
    private readonly TutorialController _tutorial;
    private readonly List<string> _opened = new();

    public PopupQueueTests()
    {
        _h.AddTemplate<NoticePopup>();
        _h.AddTemplate<OtherNoticePopup>();
        _tutorial = new GameObject("Tutorial").AddComponent<TutorialController>();
        _queue = new GameObject("Queue", null, true, _h.Scene.GameObject).AddComponent<PopupQueue>();
        // The queue gets its state, tutorial and popup manager by this call, so it has to come
        // before any frames are run.
        _queue.Construct(_h.State, _tutorial, _h.Popups);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Builds the callback that the queue runs when a popup's turn comes. Returning true reports
    /// that it opened; the constraint on T is what gives access to Show with a text.
    /// </summary>
    private Func<bool> Opens<T>(string key) where T : NoticePopup => () =>
    {
        _opened.Add(key);
        _h.Popups.GetPopup<T>()!.Show(key);
        return true;
    };

    /// <summary>
    /// Needs an open popup: with none, CurrentValue is null and the call throws.
    /// </summary>
    private void HideTop() => _h.Popups.ActivePopup.CurrentValue!.Hide();

    [Fact]
    public void Popups_open_one_at_a_time_highest_priority_first_each_after_the_floor_was_quiet()
    {
        _queue.Enqueue("offer", PopupQueue.OfferPriority, Opens<NoticePopup>("offer"));
        _queue.Enqueue("rating", PopupQueue.RatingPriority, Opens<OtherNoticePopup>("rating"));
        _queue.Enqueue("calendar", PopupQueue.DailyRewardPriority, Opens<OtherNoticePopup>("calendar"));
        // Sorted by priority, not by the order of the calls above, in which "calendar" came last.
        Assert.Equal(new[] { "calendar", "offer", "rating" }, _queue.Waiting);

        // Two frames short of the quiet time nothing may open; three more end one frame past it,
        // and the first popup is there.
        _h.Frames(PopupQueue.QuietFrames - 2);
        Assert.Empty(_opened);
        _h.Frames(3);
        Assert.Equal(new[] { "calendar" }, _opened);

        // While it is open nothing else comes, however long it stays.
        _h.Frames(300);
        Assert.Equal(new[] { "calendar" }, _opened);
        HideTop();
        _h.Frames(PopupQueue.QuietFrames + 2);
        Assert.Equal(new[] { "calendar", "offer" }, _opened);
        HideTop();
        _h.Frames(PopupQueue.QuietFrames + 2);
        Assert.Equal(new[] { "calendar", "offer", "rating" }, _queue.Shown);
        Assert.Empty(_queue.Waiting);
    }

    [Fact]
    public void Nothing_opens_under_a_finger_held_down_or_just_lifted_nor_over_a_popup_the_player_opened()
    {
        _queue.Enqueue("offer", PopupQueue.OfferPriority, Opens<NoticePopup>("offer"));
        var floor = new Vector2(540, 1700);
        _h.Press(floor, true);
        _h.Frames(200);
        Assert.Empty(_opened);
        // Lifting the finger starts the quiet time afresh. The frames spent holding it do not
        // count, so three frames short of the full time the offer still waits.
        _h.Press(floor, false);
        _h.Frames(PopupQueue.QuietFrames - 3);
        Assert.Empty(_opened);

        // The player opens a popup of their own: the queued one waits until it is closed.
        _h.Popups.GetPopup<OtherNoticePopup>()!.Show("mine");
        _h.Frames(200);
        Assert.Empty(_opened);
        HideTop();
        _h.Frames(PopupQueue.QuietFrames + 2);
        Assert.Equal(new[] { "offer" }, _opened);
    }

    // "Welcome back!" opened over the chapter's goals while the player was collecting them: the goals' list is a
    // panel, no popup, and it holds the queue while it is shown.
    [Fact]
    public void A_panel_the_player_opened_holds_the_queue_while_it_is_shown()
    {
        // Created inactive, so the hold on it is given its queue before the panel is first shown.
        var panel = new GameObject("GoalList", null, false, _h.Scene.GameObject);
        panel.AddComponent<PopupQueueHold>().Construct(_queue);
        _queue.Enqueue("welcome back", PopupQueue.WelcomeBackPriority, Opens<NoticePopup>("welcome back"));
        panel.SetActive(true);
        _h.Frames(200);
        Assert.Empty(_opened);

        panel.SetActive(false);
        _h.Frames(PopupQueue.QuietFrames + 2);
        Assert.Equal(new[] { "welcome back" }, _opened);
    }

    [Fact]
    public void A_running_tutorial_holds_the_queue_and_one_no_longer_due_gives_its_turn_to_the_next()
    {
        // A callback that returns false has opened nothing, so its key does not appear in Shown
        // and the offer can follow within the same few frames.
        _queue.Enqueue("stale", PopupQueue.WelcomeBackPriority, () => false);
        _queue.Enqueue("offer", PopupQueue.OfferPriority, Opens<NoticePopup>("offer"));
        // Queued again under its key: the newer one replaces it.
        _queue.Enqueue("offer", PopupQueue.OfferPriority, Opens<NoticePopup>("offer again"));
        var running = _tutorial.IsActiveLock.Lock("Test");
        _h.Frames(200);
        Assert.Empty(_opened);

        running.Dispose();
        _h.Frames(PopupQueue.QuietFrames + 10);
        Assert.Equal(new[] { "offer again" }, _opened);
        // Shown lists the key while _opened lists the callback's own text, so together they show
        // that the newer callback ran, once, under the shared key.
        Assert.Equal(new[] { "offer" }, _queue.Shown);
    }

    [Fact]
    public void Without_a_queue_a_popup_opens_at_once()
    {
        // With a null queue the static Offer runs the callback itself, before it returns, so no
        // frames are needed.
        PopupQueue.Offer(null, "offer", PopupQueue.OfferPriority, Opens<NoticePopup>("offer"));
        Assert.Equal(new[] { "offer" }, _opened);
    }
}

/// <summary>On the built-in factory: only the start-of-play announcement comes before the first tutorial.</summary>
public sealed class PopupQueueFirstTutorialTests : IDisposable
{
    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Before_the_first_tutorial_has_run_only_what_may_come_first_opens()
    {
        var factory = _h.LoadConfig(ConfigHarness.BuiltIn).Setting!.MainFactory!;
        _h.GameState.DefaultFactory = factory;
        _h.GameState.UserFactory.Value = (factory, null);
        var queue = new GameObject("Queue").AddComponent<PopupQueue>();
        // No popup manager is passed, as the callbacks here just note their names and open
        // nothing.
        queue.Construct(_h.GameState, new GameObject("Tutorial").AddComponent<TutorialController>(), null!);
        var opened = new List<string>();
        queue.Enqueue("calendar", PopupQueue.DailyRewardPriority, () => { opened.Add("calendar"); return true; });
        queue.Enqueue("comic", PopupQueue.StartOfPlayPriority - 200, () => { opened.Add("comic"); return true; }, beforeFirstTutorial: true);

        Assert.False(queue.IsFirstTutorialDone());
        // Several quiet times go by, so "calendar" is held back by the unfinished tutorial and not
        // by a lack of frames.
        _h.Scope.Frames(PopupQueue.QuietFrames * 4);
        Assert.Equal(new[] { "comic" }, opened);

        // Moving the index on is what makes IsFirstTutorialDone true. "calendar" was kept in the
        // queue all along and opens without being queued again.
        factory.Tutorial.State.MoveNextIndex();
        Assert.True(queue.IsFirstTutorialDone());
        _h.Scope.Frames(PopupQueue.QuietFrames * 2);
        Assert.Equal(new[] { "comic", "calendar" }, opened);
    }
}
