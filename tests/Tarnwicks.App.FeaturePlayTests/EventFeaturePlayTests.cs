using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.UI;
using Xunit.Abstractions;

namespace Tarnwicks.App.Tests.Play;

/// <summary>The timed event once, in the real window with the pointer only, from a player a while into chapter 2: the
/// event joined from the HUD, its intro comic read, its own floor played to the first milestone, the floor left for the
/// main one, and, started again after the event's end, the milestone's reward claimed. Beside the other feature runs,
/// so they can run side by side; the shots are under "event".</summary>
public sealed class EventFeaturePlayTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public EventFeaturePlayTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    [SkippableFact]
    public void The_event_joined_played_left_and_its_milestone_claimed_after_its_end()
    {
        _display.EnsureAvailable();
        var shots = GamePlayer.ShotsFolder("event");
        var data = Directory.CreateTempSubdirectory("tw-event-").FullName;
        using var p = GamePlayer.StartInChapterTwo(_display, data, shots);
        var steps = new FeatureSteps(p, shots, _out.WriteLine);
        var states = p.Component<Tarnwicks.Managers.GameStateManager>()!;
        // The calendar opened by itself on the first start of a day and was claimed on the way in.
        Assert.Null(p.Find("DailyRewardPopup"));

        // The join popup tells what the event is and what it pays, then its launch takes the player to its floor.
        string? title = null;
        var rewards = 0;
        steps.Step("event-join", () =>
        {
            p.Tap("HUD/EventButton/Loaded/Button");
            p.Until(() => p.CanPress("EventJoinPopup/Window/Body/Unlocked/Launch"), 600);
            p.Frames(30);
            title = p.TextOf("EventJoinPopup/Window/Title");
            rewards = p.Find("EventJoinPopup/Window/Body/Milestones") is { } row ? row.Children.Count(static c => c.ActiveInHierarchy) : 0;
            p.File("popup");
            p.Tap("EventJoinPopup/Window/Body/Unlocked/Launch");
            // The comic waits under the travel screen and fades its panels in once that has gone; a tap shows each panel
            // whole, the next closes it.
            Assert.True(p.Until(() => p.Find("Travel") is null && p.Find("LanternFairComic/Skip") is not null, 2400), "the comic never showed");
            p.File("comic");
            for (var i = 0; i < 6 && p.Find("LanternFairComic/Skip") is not null; i++)
            {
                p.TryTap(() => p.Find("LanternFairComic/Skip"), 120);
                p.Frames(20);
            }
            p.Frames(120);
        }, () => title == "Lantern Fair" && rewards == 5 && states.UserFactory.CurrentValue.Event is not null && p.Find("LanternFairComic") is null
                 && p.Find("HUD/Cash/Amount") is not null,
            "the join popup shows the fair with its five milestone rewards, and its floor opens past the comic");
        // The fair's own calendar on its floor's first day: its first reward is in tickets, which count towards the
        // score, so the first milestone may be announced over it.
        var fair = states.UserFactory.CurrentValue.Event!;
        var milestone = fair.Goals[0].Amount;
        string? announced = null;
        var calendar = 0d;
        double score = 0, worked = 0;
        steps.Step("event-play", () =>
        {
            if (p.Until(() => p.Find("DailyRewardPopup/ButtonClaim") is not null, 300)) p.Tap("DailyRewardPopup/ButtonClaim");
            p.Frames(60);
            calendar = fair.State!.Collected.Value;
            // Then the floor is worked by hand, on a fast clock, until the first milestone's tickets are in and the
            // market has sold on top of them.
            for (var round = 0; round < 20 && (fair.State.Collected.Value < milestone || fair.State.Collected.Value <= calendar); round++)
            {
                See(p, ref announced);
                Work(p);
            }
            See(p, ref announced);
            CloseAll(p);
            score = fair.State.Collected.Value;
            worked = score - calendar;
            p.File("worked");
        }, () => announced == "Milestone reached!" && fair.State!.Completed.Value >= 1 && worked > 0 && FeaturePlayTests.TopPopup(p) is null
                 && p.TextOf("HUD/EventGoal/Panel/Status") is not null,
            "the fair's floor sells, its first milestone is reached and announced, and the floor is clear");
        _out.WriteLine($"  the calendar paid {calendar} tickets, the floor sold {worked} more: '{p.TextOf("HUD/EventGoal/Panel/Status")}'");

        // Back to the main floor through the event button, which asks first; the fair's tutorial, which starts after
        // a while on its floor, is followed first.
        steps.Step("event-leave", () =>
        {
            FollowTutorial(p);
            p.Tap("HUD/EventButton/Loaded/Button");
            p.Tap("MainFactoryConfirmationPopup/Window/Body/Return");
            Assert.True(p.Until(() => states.UserFactory.CurrentValue.Event is null && p.Find("Travel") is null && p.Find("HUD/Cash/Amount") is not null, 2400), "the main floor never came back");
            p.Frames(120);
            for (var i = 0; i < 3 && FeaturePlayTests.TopPopup(p) is { } top; i++)
            {
                p.Tap(() => p.Find(top.GameObject, "Window/Close"), top.GameObject.Name + "'s close");
                p.Until(() => FeaturePlayTests.TopPopup(p) != top, 300);
            }
        }, () => states.UserFactory.CurrentValue.Event is null && FeaturePlayTests.TopPopup(p) is null && fair.State!.Collected.Value == score,
            "the main floor is back and the fair keeps its score");

        // The game closed until the fair is over: started again a day after its end, the event button leads through its
        // end, where the milestone's reward is claimed.
        // The game started again is another game: its managers are asked for anew.
        var premium = FeaturePlayTests.Amount(p, "HUD/Premium");
        var chain = new List<string>();
        steps.Step("event-claim", () =>
        {
            var away = (fair.EndTime - DateTime.UtcNow).TotalSeconds + 86400;
            p.Restart(() => SkipClock(data, away));
            Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1800), "the floor did not open again");
            p.Frames(240);
            for (var i = 0; i < 6 && FeaturePlayTests.TopPopup(p) is { } top; i++)
            {
                p.File("start-" + top.GameObject.Name);
                if (p.Find("IdleIncomePopup/Collect") is not null) p.Tap("IdleIncomePopup/Collect");
                else if (p.Find("DailyRewardPopup/ButtonClaim") is not null) p.Tap("DailyRewardPopup/ButtonClaim");
                else p.Tap(() => p.Find(top.GameObject, "Window/Close"), top.GameObject.Name + "'s close");
                p.Until(() => FeaturePlayTests.TopPopup(p) != top, 300);
                p.Frames(60);
            }
            p.Tap("HUD/EventButton/Loaded/Button");
            for (var i = 0; i < 30 && p.Until(() => FeaturePlayTests.TopPopup(p) is not null, 300) && FeaturePlayTests.TopPopup(p) is { } top; i++)
            {
                var name = top.GameObject.Name;
                if (chain.LastOrDefault() != name) { chain.Add(name); p.File(name); }
                var button = FeaturePlayer.Descendants(top.GameObject).FirstOrDefault(static o => o.ActiveInHierarchy
                    && o.Name is "ButtonClaim" or "ButtonClaimRewards" or "ButtonOk" or "Claim" or "ButtonCollect" or "Collect" or "ButtonContinue" or "Continue" or "Convert" or "ButtonConvert" or "Ok" or "Skip"
                    && o.GetComponent<UIButtonRenderer>() is { CanInteract: true });
                if (button is not null) p.TryTap(() => button.ActiveInHierarchy ? button : null, 120);
                else if (p.Find(top.GameObject, "Body/Reveal") is { } reveal) p.TryTap(() => reveal.ActiveInHierarchy ? reveal : null, 120);
                else if (p.Find(top.GameObject, "Window/Close") is { } close) p.TryTap(() => close.ActiveInHierarchy ? close : null, 120);
                p.Frames(40);
            }
        }, () => FeaturePlayTests.TopPopup(p) is null && p.Component<Tarnwicks.Managers.GameStateManager>()?.PlayerState?.JoinedEvent.Value is null && FeaturePlayTests.Amount(p, "HUD/Premium") >= premium + fair.Goals[0].Reward!.GetRewardAmount(),
            "the fair's end is seen through, its milestone's Tarnbucks are paid and the fair is no longer joined", maxFrames: 1200);
        _out.WriteLine($"  the end: {string.Join(" > ", chain)}; Tarnbucks {premium} -> {FeaturePlayTests.Amount(p, "HUD/Premium")}");
        FeaturePlayTests.Report(p, shots, _out.WriteLine);
    }

    /// <summary>Continues the milestone's announcement and closes the calendar, whichever stands on top.</summary>
    private static void See(GamePlayer p, ref string? announced)
    {
        for (var i = 0; i < 4; i++)
        {
            p.Frames(20);
            if (p.Find("MilestoneCompletePopup/Window/Body/ButtonContinue") is not null)
            {
                announced = p.TextOf("MilestoneCompletePopup/Window/Title");
                p.File("milestone");
                p.Tap("MilestoneCompletePopup/Window/Body/ButtonContinue");
                p.Until(() => p.Find("MilestoneCompletePopup") is null, 300);
            }
            else if (p.Find("DailyRewardPopup/Window/Close") is not null)
            {
                p.Tap("DailyRewardPopup/Window/Close");
                p.Until(() => p.Find("DailyRewardPopup") is null, 300);
            }
            else return;
        }
    }

    /// <summary>The developer's time skip in the device's preferences: the server's clock reads that much later.</summary>
    private static void SkipClock(string data, double seconds)
    {
        var path = Path.Combine(data, "prefs.json");
        var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        prefs["timeSkipped"] = new System.Text.Json.Nodes.JsonObject { ["s"] = seconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture) };
        File.WriteAllText(path, prefs.ToJsonString());
    }

    /// <summary>A round of hand work on a 10x clock: the first workstation bought while it is for sale, then the
    /// stockroom's cart, the worker's cycles and the market's cart.</summary>
    private static void Work(GamePlayer p)
    {
        p.Engine.Time.TimeScale = 10;
        try
        {
            if (p.Find("Station1/Inactive/Buy/Edge") is not null)
            {
                Assert.True(p.ScrollTo(() => p.Find("Station1/Inactive/Buy/Edge")), "the first workstation's buy button scrolls into view");
                TapClear(p, () => p.Find("Station1/Inactive/Buy/Edge"));
                // A new product shows its popup.
                p.Until(() => p.Find("ResourceUnlockPopup/Window/Close") is not null, 120);
            }
            CloseAll(p);
            TapClear(p, () => p.Under<Tarnwicks.Skin.Entity.WarehouseTransporterComponent>("TapArea"));
            p.Frames(30);
            CloseAll(p);
            for (var cycle = 0; cycle < 6 && p.Find("MilestoneCompletePopup") is null; cycle++)
            {
                if (!TapClear(p, () => p.Find("Station1/Worker/TapArea"))) break;
                p.Until(() => p.Find("Station1/Active/Progress") is null, 600);
            }
            p.Until(() => p.Under<Tarnwicks.Skin.Entity.MarketTransporterComponent>("TapArea") is not null, 300);
            TapClear(p, () => p.Under<Tarnwicks.Skin.Entity.MarketTransporterComponent>("TapArea"));
            p.Frames(60);
            CloseAll(p);
        }
        finally { p.Engine.Time.TimeScale = 1; }
    }

    /// <summary>Follows the running tutorial: a tap on each narration, then on what the hand points at, and each popup
    /// it opens closed once the hand leaves it.</summary>
    private static void FollowTutorial(GamePlayer p)
    {
        bool Running() => p.Component<Tarnwicks.Story.TutorialController>()?.IsActiveLock.IsLocked == true;
        for (var i = 0; i < 30 && Running(); i++)
        {
            p.Frames(20);
            if (p.Narration() is not null && p.Pointed() is null) p.Tap("Tutorial/Highlight/Narration/Speech");
            else if (p.Pointed() is not null) p.TapPointed();
            else if (FeaturePlayTests.TopPopup(p) is { } top) p.TryTap(() => p.Find(top.GameObject, "Window/Close"), 120);
        }
        p.Frames(60);
        CloseAll(p);
    }

    /// <summary>Closes what the floor opens by itself meanwhile (a new product, an offer), but the milestone's
    /// announcement, which <see cref="See"/> reads.</summary>
    private static void CloseAll(GamePlayer p)
    {
        for (var i = 0; i < 4 && FeaturePlayTests.TopPopup(p) is { } top && top.GameObject.Name != "MilestoneCompletePopup"; i++)
        {
            if (!p.TryTap(() => p.Find(top.GameObject, "Window/Close"), 120)) return;
            p.Until(() => FeaturePlayTests.TopPopup(p) != top, 300);
        }
    }

    /// <summary>Presses a thing on the floor where nothing of the HUD covers it (the carts stand under its left
    /// column); false when it is not there or covered all over.</summary>
    private static bool TapClear(GamePlayer p, Func<GameObject?> find)
    {
        if (!p.Until(() => find() is not null, 60) || find() is not { } o || Camera.Main is not { } camera) return false;
        if ((o.GetComponent<BoxCollider2D>() ?? o.GetComponentInChildren<BoxCollider2D>()) is not { } collider) return p.TryTap(find, 60);
        var (min, max) = (collider.Bounds.Min, collider.Bounds.Max);
        var points = from x in Enumerable.Range(1, 7) from y in Enumerable.Range(1, 7)
                     select camera.WorldToReference(new System.Numerics.Vector2(min.X + (max.X - min.X) * x / 8, min.Y + (max.Y - min.Y) * y / 8));
        var middle = camera.WorldToReference((min + max) / 2);
        var clear = points.OrderBy(at => System.Numerics.Vector2.Distance(at, middle))
            .Where(static at => at.X > 0 && at.X < 1080 && at.Y > 0 && at.Y < 1920 && UISystem.Current.Raycast(at) is null).Cast<System.Numerics.Vector2?>().FirstOrDefault();
        if (clear is not { } point) return false;
        p.Press(point);
        return true;
    }
}
