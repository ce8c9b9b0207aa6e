using System.Numerics;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Skin.Entity;
using Xunit.Abstractions;

using Tarnwicks.UI;

namespace Tarnwicks.App.Tests.Play;

// The first chapter and the next chapter's first minute, played in segments. Each segment is a class of its own, so
// that each plays in a test process and a window of its own, side by side with the others; each but the first starts
// from the game the segment before it saved at its end (ChapterSaves), and saves its own end for the next.

public sealed class ChapterFirstMinutesPlay(DisplayFixture display, ITestOutputHelper output) : IClassFixture<DisplayFixture>
{
    [SkippableFact]
    public void A_new_player_plays_the_first_minutes_with_the_mouse() =>
        new ScriptedPlayerTests(output).Segment(display, "first-minutes", from: null, static (t, p, step) => t.PlayTheFirstMinutes(p, step));
}

public sealed class ChapterFloorsPlay(DisplayFixture display, ITestOutputHelper output) : IClassFixture<DisplayFixture>
{
    // The chapter goes on: the goals reached so far collected from the season panel (a truck run among their rewards),
    // the first floor staffed, the next floor's stations bought and staffed, and the tutorials they set off (the TV,
    // the manager's boost, the speaker, the first fight, the time skip) seen through.
    [SkippableFact]
    public void The_goals_are_collected_and_the_next_floor_bought_and_staffed() =>
        new ScriptedPlayerTests(output).Segment(display, "floors", from: "first-minutes", static (_, p, step) =>
            ScriptedPlayerTests.PlayTheChapter(p, step, lastStation: 5, quitAt: "Station5",
                done: () => ScriptedPlayerTests.Automated(p, "Station5") && p.Find("HUD/Season/Running/Marks/Mark/Collectible") is null
                    && p.Component<Tarnwicks.Story.TutorialController>()?.IsActiveLock.IsLocked == false && !p.OpenPopups().Any(),
                what: "workstation 5 has its manager and no goal waits"));
}

public sealed class ChapterRestPlay(DisplayFixture display, ITestOutputHelper output) : IClassFixture<DisplayFixture>
{
    // On to the chapter's end: the third floor through its quest and timer, every goal the chapter asks for.
    [SkippableFact]
    public void The_rest_of_the_chapter_is_played_to_its_last_goal() =>
        new ScriptedPlayerTests(output).Segment(display, "rest-of-the-chapter", from: "floors", static (_, p, step) => ScriptedPlayerTests.PlayTheRestOfTheChapter(p, step));
}

public sealed class ChapterEndPlay(DisplayFixture display, ITestOutputHelper output) : IClassFixture<DisplayFixture>
{
    // The end itself with a quit in its briefcase, and the walk to the next chapter's floor.
    [SkippableFact]
    public void The_chapter_ends_and_the_walk_leads_to_the_next_chapter() =>
        new ScriptedPlayerTests(output).Segment(display, "chapter-end", from: "rest-of-the-chapter", static (_, p, step) =>
        {
            ScriptedPlayerTests.SeeThrough(p);
            ScriptedPlayerTests.PlayTheChapterEnd(p, step);
        });
}

public sealed class ChapterTwoPlay(DisplayFixture display, ITestOutputHelper output) : IClassFixture<DisplayFixture>
{
    // The next chapter's first minute: what it opens by itself, then the floor worked by hand again.
    [SkippableFact]
    public void The_next_chapter_opens_and_its_first_minute_is_played() =>
        new ScriptedPlayerTests(output).Segment(display, "chapter-two", from: "chapter-end", static (_, p, step) => ScriptedPlayerTests.PlayTheNextChaptersFirstMinute(p, step));
}

/// <summary>A player's play in the real game, with the pointer only. Each step saves a screenshot named after it (kept
/// in $TARNWICKS_PLAY_SHOTS/chapter/SEGMENT, else a "play-shots" folder beside the tests), checks what it changed on
/// screen and that the log holds no error.</summary>
public sealed partial class ScriptedPlayerTests(ITestOutputHelper output)
{
    private readonly ITestOutputHelper _out = output;

    /// <summary>Plays the segment <paramref name="name"/> on a data folder of its own: from a fresh one, or from the
    /// game the segment <paramref name="from"/> saved; then reports its frames and keeps its own end saved.</summary>
    internal void Segment(DisplayFixture display, string name, string? from, Action<ScriptedPlayerTests, GamePlayer, Action<string, Action, Func<bool>, string>> play)
    {
        display.EnsureAvailable();
        var shots = GamePlayer.ShotsFolder(Path.Combine("chapter", name));
        var data = Directory.CreateTempSubdirectory("tw-play-").FullName;
        // What the game plays is recorded, one file per start, to be listened to and measured afterwards.
        Environment.SetEnvironmentVariable("TARNWICKS_AUDIO", "record:" + Path.Combine(shots, "audio"));
        using var stopRecording = Disposable.Create(() => Environment.SetEnvironmentVariable("TARNWICKS_AUDIO", null));
        using (var p = from is null ? new GamePlayer(display.Display, data, shots) : ChapterSaves.Start(display, data, shots, ChapterSaves.Read(from)))
        {
            p.Log = _out.WriteLine;
            if (from is not null)
                p.Step("resumed", () => p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1800), () => p.Find("HUD/Cash/Amount") is not null,
                    $"the game saved at the end of '{from}' opens on its floor");
            _collected = from is null || ChapterDone(p) ? 0 : Goals(p);
            play(this, p, (n, a, c, w) => p.Step(n, a, c, w));
            Report(p, shots);
        }
        ChapterSaves.Keep(name, data, shots);
    }

    /// <summary>A new player's first minutes from a fresh folder: consent, download, the stories skipped, the floor's
    /// tutorials, the managers, workstations 2 and 3 and the next floor's unlock, then a return hours later.</summary>
    internal void PlayTheFirstMinutes(GamePlayer p, Action<string, Action, Func<bool>, string> step)
    {
        void Step(string name, Action play, Func<bool> changed, string what) => step(name, play, changed, what);
        // Every popup that opens by itself is one this play announced first. The rating question may come once the
        // game has run long enough, so once in these minutes.
        p.WatchPopups = true;
        p.ExpectPopup(nameof(Tarnwicks.UI.RateUsPopup));

        Step("consent", p.GiveConsent, () => p.Find("Body/Continue") is not null, "the consent's continue button is offered once the birth date and the policy are set");
        Step("download", () =>
        {
            p.Tap("Body/Continue");
            p.Tap("AddressableDownloadComponent/Window/Body/Download");
        }, () => p.Find("GameSkin/Barriers") is not null && p.Find("HUD/Cash/Amount") is not null, "the factory floor opens after the content download");

        Step("intro-skipped", () =>
        {
            // The first-run story: its skip button once per step, until it has ended.
            for (var i = 0; i < 4 && p.Find("ThreePanStory/Skip") is not null; i++)
            {
                p.Tap("ThreePanStory/Skip");
                p.Frames(20);
            }
        }, () => p.Find("ThreePanStory") is null, "the first-run story ends");

        p.ExpectPopup(Tarnwicks.UI.WaterfallPopupController.LockTag);
        Step("story-skipped", () =>
        {
            p.Until(() => p.Find("WaterfallSingleTriggerPopup/Window/Close") is not null, 600);
            // The skip shows the whole story at once, a second tap closes it; the close button is the last resort.
            for (var i = 0; i < 3 && p.Find("WaterfallSingleTriggerPopup/Window/Body/Skip") is not null; i++)
            {
                p.Tap("WaterfallSingleTriggerPopup/Window/Body/Skip");
                p.Frames(30);
            }
            if (p.Find("WaterfallSingleTriggerPopup/Window/Close") is not null) p.Tap("WaterfallSingleTriggerPopup/Window/Close");
        }, () => p.Find("WaterfallSingleTriggerPopup") is null, "the welcome story closes");

        Step("free-spin", () =>
        {
            // The prize wheel from the HUD: its teaser, the wheel, a free turn after the stand-in ad, its prize.
            p.Tap("HUD/DailySpin");
            p.Tap("SpinGameAdPopup/ButtonStart");
            p.Until(() => p.Find("DailySpinComponent/ButtonAdWatchSpin")?.GetComponent<UIButtonRenderer>() is { CanInteract: true }, 600);
            p.Tap("DailySpinComponent/ButtonAdWatchSpin");
            // The prize shows in its popup; a briefcase then opens card by card on taps, and its collect button hands it over.
            p.Until(() => p.Find("DailySpinSingleRewardPopup/ButtonCollect") is not null || p.Find("TrunkCollectionPopup") is not null, 1500);
            if (p.Find("TrunkCollectionPopup") is null)
            {
                p.Tap("DailySpinSingleRewardPopup/ButtonCollect", 1500);
                p.Until(() => p.Find("TrunkCollectionPopup") is not null, 240);
            }
            if (p.Find("TrunkCollectionPopup") is not null)
            {
                for (var i = 0; i < 12 && p.Find("TrunkCollectionPopup/ButtonCollect")?.GetComponent<Tarnwicks.Engine.UI.RectTransform>() is not { CanvasRect.Width: > 50 }; i++)
                {
                    p.TryTap(() => p.Find("TrunkCollectionPopup/Briefcase"), 120);
                    p.Frames(40);
                }
                p.Tap("TrunkCollectionPopup/ButtonCollect");
                p.Until(() => p.Find("TrunkCollectionPopup") is null, 300);
            }
            p.Until(() => p.Find("DailySpinSingleRewardPopup") is null, 300);
            p.Until(() => p.Find("DailySpinComponent/Close")?.GetComponent<UIButtonRenderer>() is { CanInteract: true }, 300);
            p.Tap("DailySpinComponent/Close");
        }, () => p.Find("DailySpinComponent") is null && p.TextOf("HUD/Cash/Amount") is not null,
            "a free turn of the prize wheel hands its prize over, and the wheel closes back to the floor");

        // Back on the floor the foreman greets the player, then the hand points at what to buy.
        Step("tutorial-welcome", () =>
        {
            p.Until(() => p.Narration() is not null, 900);
            p.Frames(30);
            p.Tap("Tutorial/Highlight/Narration/Speech");
        }, () => p.Pointed()?.Name == "Edge" && p.Narration() is not null, "the welcome gives way to the hand on the first workstation's price");
        Step("first-workstation", p.TapPointed,
            () => p.Find("Station1/Inactive") is null, "the first workstation opens once bought where the hand points");
        Step("product-popup-closed", () => p.Tap("ResourceUnlockPopup/Window/Close"),
            () => p.Find("ResourceUnlockPopup") is null, "the new workstation's popup closes");

        // The foreman's tutorial goes on: the hand points at the stockroom's cart, the worker, then the market's cart.
        Step("stockroom-cart", () =>
        {
            p.Until(() => p.Pointed()?.GetComponentInParent<WarehouseTransporterComponent>() is not null, 600);
            p.Tap(() => p.Under<WarehouseTransporterComponent>("TapArea"), "the stockroom's cart");
        },
            () => p.Find("Station1/Active/Stock") is not null, "the stockroom's cart brings stock to the first workstation");

        Step("worker", () =>
        {
            p.Until(() => p.Pointed()?.GetComponentInParent<WorkstationComponent>() is not null, 600);
            p.Tap("Station1/Active/Worker/TapArea");
        },
            () => p.Find("Station1/Active/Progress") is not null, "a tap on the worker runs a cycle");

        var beforeSale = 0d;
        Step("market-cart", () =>
        {
            p.Until(() => p.Find("Station1/Active/Progress") is null, 900);
            p.Until(() => p.Pointed()?.GetComponentInParent<MarketTransporterComponent>() is not null, 600);
            beforeSale = Cash(p);
            p.Tap(() => p.Under<MarketTransporterComponent>("TapArea"), "the market's cart");
        }, () => Cash(p) > beforeSale, "the market's cart sells the product for cash");

        // The first tutorial is over: the calendar, held back until now, opens by itself with its first day ready once the
        // floor is free, unless the level-up tutorial, set off by the sale, takes the floor first.
        p.ExpectPopup(nameof(Tarnwicks.Scenes.Game.Popups.DailyRewardPopup));
        var calendarClaimed = false;
        void ClaimTheCalendar() => Step("daily-reward", () =>
        {
            p.Until(() => p.Find("DailyRewardPopup/ButtonClaim") is not null, 900);
            p.Frames(30);
            if (p.Shots is { } folder) p.Screenshot(Path.Combine(folder, p.Moment + "-open.png"));
            beforeSale = Cash(p);
            p.Tap("DailyRewardPopup/ButtonClaim");
            p.Until(() => p.Find("DailyRewardPopup/Window/Close") is not null, 300);
            p.Tap("DailyRewardPopup/Window/Close");
            calendarClaimed = true;
        }, () => p.Find("DailyRewardPopup") is null && Cash(p) > beforeSale, "the first day's reward is claimed and the calendar closes");
        if (p.Until(() => p.Find("DailyRewardPopup/ButtonClaim") is not null || p.Find("StoryIntroPopup/Continue") is not null, 900)
            && p.Find("DailyRewardPopup/ButtonClaim") is not null)
            ClaimTheCalendar();

        // The level-up tutorial opens with the notary's story: its title popup, then a tap per page.
        Step("upgrade-story-title", () =>
        {
            for (var round = 0; round < 10 && !p.Until(() => p.Find("StoryIntroPopup/Continue") is not null, 300); round++) Work(p, 1);
        }, () => p.Find("StoryIntroPopup/Continue") is not null, "the level-up tutorial's story opens with its title");
        Step("upgrade-story", () =>
        {
            p.Tap("StoryIntroPopup/Continue");
            p.Until(() => p.Find("Stage/Workshop/Speech") is not null, 600);
            p.Frames(40);
        }, () => p.Find("Stage/Workshop/Speech") is not null && p.Find("Stage/Workshop/Notary") is not null,
            "the story's scene shows the foreman, the notary and the first bubble");
        Step("upgrade-story-ended", () =>
        {
            for (var page = 0; page < 12 && p.Find("Stage") is not null; page++)
            {
                p.Press(new Vector2(540, 1700));
                p.Frames(45);
            }
        }, () => p.Find("Stage") is null, "a tap per page plays the story to its end and the floor comes back");

        Step("tutorial-level-up", () =>
        {
            // The welcome money covers the first level already; without it, work until the cash does. The next
            // tutorial then points at the workstation's level-up button.
            p.Until(() => p.Pointed() is not null, 300);
            for (var round = 0; round < 10 && p.Pointed() is null; round++) Work(p, 1);
            p.Until(() => p.Pointed() is not null, 600);
        }, () => p.Pointed()?.Name == "Button" && p.Narration() is not null, "the hand points at the workstation's level-up button once the cash covers it");

        Step("level-up-popup", () =>
        {
            p.TapPointed();
            // The popup grows in; the screenshot waits for it to stand.
            if (p.Until(() => p.Pointed()?.Name == "LevelUp", 300)) p.Frames(30);
        },
            () => p.Find("WorkstationUpgradePopup") is not null && p.Pointed()?.Name == "LevelUp" && p.Narration() is null,
            "the floor's button opens the level-up popup and the hand moves onto its level-up button");
        Step("level-up", p.TapPointed,
            () => p.TextOf("WorkstationUpgradePopup/Window/Body/Level") == "Level 2", "the popup's level-up button, where the hand points, buys level 2");

        Step("floor-level", () =>
        {
            p.Until(() => p.Pointed()?.Name == "Close", 300);
            p.TapPointed();
        }, () => p.Find("WorkstationUpgradePopup") is null && p.TextOf("Station1/LevelUp/Button/Level")?.Contains('2') == true
            && p.Pointed() is null && p.Narration() is null,
            "the hand points at the close button, the popup closes, the tutorial is over and the floor's button shows the new level");

        // The level-up tutorial went first: the calendar takes its turn now.
        if (!calendarClaimed) ClaimTheCalendar();

        Step("workstation-level-11", () =>
        {
            // Managers come with level 10: work and level up with Max until the workstation is past it.
            for (var round = 0; round < 40 && Level(p) < 11; round++)
            {
                Work(p, 1);
                LevelUp(p, "Station1/LevelUp/Button", "WorkstationUpgradePopup");
            }
        }, () => Level(p) >= 11, "the workstation reaches level 11 with the Max level-up");

        // The carts first, then the workstation: the stockroom's manager at 500, the market's at 1,500, the station's.
        foreach (var (owner, name) in new[] { ("Stockroom", "stockroom"), ("Market", "market"), ("Station1", "workstation") })
        {
            var slot = owner + "/ManagerSlot";
            // A briefcase from the wheel may have held the workstation's only manager card: the slot's tap then puts
            // that card to work at once, with no popup and nothing to pay.
            if (p.Find(slot)?.GetComponent<AutomationManagerComponent>()?.CheckIfSingleManager(AssignIfUnlocked: false) == true)
            {
                var held = 0d;
                Step($"{name}-manager-card", () =>
                {
                    held = Held(p);
                    p.Tap(slot);
                }, () => Automated(p, owner) && p.Find("AssignManagerPopup") is null && p.Find("AssignManagerPerWorkbenchPopup") is null && Held(p) >= held,
                    $"the {name}'s own manager card, won in a briefcase, takes the slot at a tap");
                continue;
            }
            var paid = 0d;
            Step($"{name}-manager", () =>
            {
                p.Tap(slot);
                p.Until(() => p.Find("AssignManagerPopup/HireButton/Cost") is not null, 300);
                var cost = Number(p.TextOf("AssignManagerPopup/HireButton/Cost"));
                p.Tap("AssignManagerPopup/Window/Close");
                p.Until(() => p.Find("AssignManagerPopup") is null, 120);
                Earn(p, cost);
                p.Tap(slot);
                // Read the cash at the press itself: the floor keeps earning while the popup opens.
                p.Tap(() => p.Find("AssignManagerPopup/HireButton"), "AssignManagerPopup/HireButton", atRest: () => paid = Held(p));
            }, () => Held(p) < paid && p.Find("AssignManagerPopup/Current/Empty") is null, $"the {name}'s manager is hired for cash");
            p.Tap("AssignManagerPopup/Window/Close");
            p.Until(() => p.Find("AssignManagerPopup") is null, 120);
            Assert.True(Automated(p, owner), $"the {name}'s slot shows its manager at work");
        }

        var before = 0d;
        var bar = new HashSet<float>();
        Step("runs-without-taps", () =>
        {
            // No input at all for a stretch of game time: the managers keep the floor going.
            before = Held(p);
            // A sale lands only when the market's cart gets back: fast time until one has. A quick workstation's cycle
            // then passes within a fast frame or two, so its bar is watched every frame at normal speed.
            bool Seen() => Held(p) > before && (bar.Count >= 3 || p.Find("Station1/Active/Streaming") is not null);
            for (var i = 0; i < 3000 && (i < 240 || !Seen()); i++)
            {
                p.Engine.Time.TimeScale = Held(p) > before ? 1 : 10;
                p.Frames(1);
                if (p.Find("Station1/Active/Progress/Fill") is { } fill) bar.Add(MathF.Round(fill.Transform.LocalScale.X, 2));
            }
            p.Engine.Time.TimeScale = 1;
            _out.WriteLine($"  cash {before} -> {Held(p)}, {bar.Count} progress values, streaming {p.Find("Station1/Active/Streaming") is not null}");
        }, () => Held(p) > before && (bar.Count >= 3 || p.Find("Station1/Active/Streaming") is not null),
            "with all three managers the cash grows and the workstation's progress moves without a tap");

        // The next floor opens once workstation 3 reaches level 10: buy workstations 2 and 3, then level 3 up.
        foreach (var station in new[] { "Station2", "Station3" })
        {
            Step($"buy-{station.ToLowerInvariant()}", () =>
            {
                Assert.True(p.ScrollTo(() => p.Find(station + "/Inactive/Buy/Edge")), $"{station}'s buy button scrolls into view");
                Earn(p, Number(p.TextOf(station + "/Inactive/Buy/Cost")));
                Assert.True(p.ScrollTo(() => p.Find(station + "/Inactive/Buy/Edge")), $"{station}'s buy button scrolls into view");
                p.Tap(station + "/Inactive/Buy/Edge");
                // A new product shows its popup.
                if (p.Until(() => p.Find("ResourceUnlockPopup/Window/Close") is not null, 120)) p.Tap("ResourceUnlockPopup/Window/Close");
                p.Until(() => p.Find("ResourceUnlockPopup") is null, 120);
            }, () => p.Find(station + "/Inactive") is null && p.Find(station + "/Active/Worker") is not null, $"{station} opens once bought");
        }

        Step("station3-level-10", () =>
        {
            for (var round = 0; round < 40 && Level(p, "Station3") < 10; round++)
            {
                Earn(p, 0);
                Assert.True(p.ScrollTo(() => p.Find("Station3/LevelUp/Button")), "workstation 3's level-up button scrolls into view");
                LevelUp(p, "Station3/LevelUp/Button", "WorkstationUpgradePopup");
            }
        }, () => Level(p, "Station3") >= 10, "workstation 3 reaches level 10");

        GameObject? NextFloor() => p.All().FirstOrDefault(o => o.GetComponent<BarrierComponent>() is not null && p.Find(o, "Station4") is not null);
        GameObject? OnNextFloor(string path) => NextFloor() is { } floor ? p.Find(floor, path) : null;
        Step("barrier-offer", () => p.ScrollTo(() => OnNextFloor("BarrierPanel/Panel")),
            () => OnNextFloor("BarrierPanel/Offer/Start") is not null, "the next floor offers its unlock once workstation 3 is at level 10");
        Step("barrier-unlocking", () => p.Tap(() => OnNextFloor("BarrierPanel/Offer/Start"), "the unlock's start button"),
            () => OnNextFloor("BarrierPanel/Unlocking/Progress/TimeLeft") is not null, "the unlock runs with its time left");
        Step("barrier-open", () =>
        {
            // The unlock's timer runs on the game clock.
            p.Engine.Time.TimeScale = 30;
            p.Until(() => OnNextFloor("BarrierPanel/Locked/Open") is not null, 1200);
            p.Engine.Time.TimeScale = 1;
            p.Tap(() => OnNextFloor("BarrierPanel/Locked/Open"), "the floor's open button");
            p.Until(() => p.Find("BarrierUnlockAnimationPopup") is null, 600);
        }, () => OnNextFloor("BarrierPanel/Locked") is null && OnNextFloor("Station4/Inactive/Buy/Edge") is not null,
            "the next floor opens and offers its first workstation");

        ComeBackAfterAWhile(p, Step);
        TheFirstStartWasHeard(Path.Combine(p.Shots!, "audio"));
    }

    // 3 h 20 min 15.7 s away, under the game's eight-hour cap.
    private const double AwaySeconds = 12015.7;

    /// <summary>Closes the game as its window closes, moves the saved factory clock back as if the game had stayed
    /// closed for hours, and starts it again: the idle-income popup opens on its own, and its collect button adds
    /// what it showed to the cash counter.</summary>
    private static void ComeBackAfterAWhile(GamePlayer p, Action<string, Action, Func<bool>, string> step)
    {
        p.ExpectPopup(nameof(Tarnwicks.Scenes.Game.Popups.IdleIncomePopup));
        step("restart", () =>
        {
            p.Restart(() => SavedGame.EditFactory(p.DataDir, factory => SavedGame.MoveClockBack(factory, AwaySeconds)));
            p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1800);
            // The popup grows in; the screenshot waits for it to stand.
            if (p.Until(() => p.Find("IdleIncomePopup/Collect") is not null, 600)) p.Frames(45);
        }, () => p.Find("IdleIncomePopup/Collect") is not null, "the game starts again and the idle-income popup opens on its own");
        (double Value, double Unit) shown = default, before = default;
        step("idle-income-collected", () =>
        {
            // The amount counts up as the popup opens: read it once it has stood still for a moment.
            string? last = null;
            var still = 0;
            p.Until(() =>
            {
                var text = p.TextOf("IdleIncomePopup/Earned/Amount/Value");
                still = text is not null && text == last ? still + 1 : 0;
                last = text;
                return still >= 30;
            }, 600);
            shown = Amount(last);
            before = Amount(p.TextOf("HUD/Cash/Amount"));
            p.Tap("IdleIncomePopup/Collect");
        }, () =>
        {
            if (p.Find("IdleIncomePopup") is not null || !(shown.Value > 0)) return false;
            // What the popup showed, give or take the last digits shown; the floor goes on selling meanwhile, a few
            // seconds' worth against the hours paid.
            var rise = Amount(p.TextOf("HUD/Cash/Amount")).Value - before.Value;
            var slack = shown.Unit + before.Unit + 2;
            return rise >= shown.Value - slack && rise <= shown.Value * 1.01 + slack;
        }, "the collect button adds the amount the popup showed to the cash counter");
    }

    /// <summary>The first start's recording, closed by the restart: the taps, the level-up and the floor's music each
    /// started and were heard (the mix is loud enough where each began). A briefcase is heard in its own window test.</summary>
    private void TheFirstStartWasHeard(string folder)
    {
        var first = Directory.GetFiles(folder, "start-*.wav").OrderBy(f => f.Length).ThenBy(f => f, StringComparer.Ordinal).First();
        var log = File.ReadAllLines(first + ".log").Select(l => l.Split(' ')).ToArray();
        var bytes = File.ReadAllBytes(first);
        double Peak(double from, double seconds)
        {
            var peak = 0.0;
            for (var i = (int)(from * 22050); i < Math.Min((bytes.Length - 44) / 2, (int)((from + seconds) * 22050)); i++)
                peak = Math.Max(peak, Math.Abs(BitConverter.ToInt16(bytes, 44 + i * 2) / 32767.0));
            return peak;
        }
        _out.WriteLine($"recorded {log.Length} sounds, {(bytes.Length - 44) / 2 / 22050.0:0} s: " + string.Join(", ", log.Select(l => l[1]).Distinct()));
        foreach (var file in new[] { "button-tap.wav", "button-level-up.wav", "floor.qoa" })
        {
            var started = log.FirstOrDefault(l => l[1] == file);
            Assert.True(started is not null, $"'{file}' was never played");
            var at = double.Parse(started![0], System.Globalization.CultureInfo.InvariantCulture);
            // Music fades in from silence; an effect starts at its own level.
            var music = started.Length > 3;
            if (!music) Assert.True(double.Parse(started[2], System.Globalization.CultureInfo.InvariantCulture) > 0.05, $"'{file}' started muted");
            Assert.True(Peak(at, music ? 3 : 0.3) > 0.05, $"'{file}' is not heard at {at:0.00} s");
        }
    }

    /// <summary>An amount as the game shows it ("8520", "12.3K"), and the worth of its last digit.</summary>
    private static (double Value, double Unit) Amount(string? text)
    {
        var digits = (text ?? "").Trim();
        var scale = 1d;
        var group = digits.Length > 0 ? "KMBT".IndexOf(digits[^1]) : -1;
        if (group >= 0)
        {
            scale = Math.Pow(1000, group + 1);
            digits = digits[..^1];
        }
        if (!double.TryParse(digits, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n))
            return (double.NaN, 0);
        var decimals = digits.Contains('.') ? digits.Length - digits.IndexOf('.') - 1 : 0;
        return (n * scale, Math.Pow(10, -decimals) * scale);
    }

    /// <summary>Rounds of hand work on a 10x clock: the stockroom's cart, six worker cycles, the market's cart. What has
    /// a manager runs by itself and is left alone; once the workstation has one too, a round is a minute's wait.</summary>
    private static void Work(GamePlayer p, int rounds)
    {
        p.Engine.Time.TimeScale = 10;
        for (var round = 0; round < rounds; round++)
        {
            if (!Automated(p, "Stockroom"))
            {
                p.TryTap(() => p.Under<WarehouseTransporterComponent>("TapArea"), 60);
                p.Frames(30);
            }
            for (var cycle = 0; cycle < 6 && !Automated(p, "Station1"); cycle++)
            {
                p.Tap("Station1/Worker/TapArea");
                p.Until(() => p.Find("Station1/Active/Progress") is null, 600);
            }
            // The market's cart may still be on its way back from the last sale.
            if (!Automated(p, "Market")) p.TryTap(() => p.Under<MarketTransporterComponent>("TapArea"), 400);
            if (Automated(p, "Station1"))
            {
                p.Engine.Time.TimeScale = 30;
                p.Frames(120);
                p.Engine.Time.TimeScale = 10;
            }
            else p.Frames(60);
        }
        p.Engine.Time.TimeScale = 1;
    }

    /// <summary>Works until the cash covers the price. While saving at the last round's pace would take too long, the
    /// cash goes into what holds the floor back first, as the floor shows it.</summary>
    private static void Earn(GamePlayer p, double price)
    {
        for (var round = 0; round < 80 && (round == 0 || Cash(p) < price); round++)
        {
            var before = Cash(p);
            Work(p, 1);
            var left = price - Cash(p);
            if (left > 0 && (Cash(p) - before) * 12 < left) Invest(p);
        }
    }

    /// <summary>Levels what holds the floor back: the market while goods wait at the chute after a sale, the stockroom
    /// while the workstation waits for stock, else the workstation.</summary>
    private static void Invest(GamePlayer p)
    {
        var (owner, popup) = Number(p.TextOf("Station1/Active/Output")) > 0 ? ("Market", "MarketUpgradePopup")
            : p.Find("Station1/Active/Bottleneck") is not null ? ("Stockroom", "WarehouseUpgradePopup")
            : ("Station1", "WorkstationUpgradePopup");
        Assert.True(p.ScrollTo(() => p.Find(owner + "/LevelUp/Button")), $"the {owner}'s level-up button scrolls into view");
        LevelUp(p, owner + "/LevelUp/Button", popup);
    }

    /// <summary>As many levels as the cash buys, through the level-up popup with Max (or another multiplier).</summary>
    private static void LevelUp(GamePlayer p, string button, string popup, string multiplier = "Max")
    {
        p.Tap(button);
        p.Tap(popup + "/Multipliers/" + multiplier);
        p.Tap(popup + "/Body/LevelUp");
        p.Tap(popup + "/Window/Close");
        p.Until(() => p.Find(popup) is null, 120);
    }

    /// <summary>Whether the floor shows the manager's check on the slot of the stockroom, the market or a workstation.</summary>
    internal static bool Automated(GamePlayer p, string owner) => p.Find(owner + "/ManagerSlot/Automated") is not null;

    /// <summary>An amount on screen, 0 when the text is none.</summary>
    private static double Number(string? text) => Amount(text).Value is var n && double.IsFinite(n) ? n : 0;

    private static int Level(GamePlayer p, string owner = "Station1") =>
        int.TryParse(new string((p.TextOf(owner + "/LevelUp/Button/Level") ?? "").Where(char.IsDigit).ToArray()), out var level) ? level : 0;

    private static double Cash(GamePlayer p) => Number(p.TextOf("HUD/Cash/Amount"));

    /// <summary>The cash in the wallet itself: the counter on screen counts towards each change for half a second, so
    /// a spend right after a sale may never show below the amount read before it.</summary>
    private static double Held(GamePlayer p) =>
        p.Find("HUD/Cash")?.GetComponent<InventoryComponent>()?.InventorySetting?.State?.Container.CurrentValue ?? 0;

    /// <summary>Frame time (median, 99th percentile, worst) and main-thread bytes allocated per frame over the run,
    /// then over each start of the game when it was started again.</summary>
    private void Report(GamePlayer p, string shots)
    {
        string Summary(string name, int from, int to)
        {
            var ms = p.FrameMs.Skip(from).Take(to - from).Order().ToArray();
            var bytes = p.FrameBytes.Skip(from).Take(to - from).Order().ToArray();
            string At(double[] sorted, double q) => sorted[(int)Math.Min(sorted.Length - 1, q * sorted.Length)].ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            return $"{name}: frames {ms.Length}: median {At(ms, 0.5)} ms, p99 {At(ms, 0.99)} ms, worst {At(ms, 1)} ms; "
                + $"allocated per frame: median {bytes[bytes.Length / 2]} B, mean {bytes.Average():0} B, worst {bytes[^1]} B";
        }
        var lines = new List<string> { Summary("whole run", 0, p.FrameMs.Count) + $"; game time {p.GameSeconds:0} s" };
        var ends = p.Starts.Skip(1).Append(p.FrameMs.Count).ToArray();
        if (p.Starts.Count > 1)
            for (var i = 0; i < p.Starts.Count; i++) lines.Add(Summary($"start {i + 1}", p.Starts[i], ends[i]));
        foreach (var line in lines) _out.WriteLine(line);
        File.WriteAllLines(Path.Combine(shots, "frames.txt"), lines);
    }
}
