using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.App.Tests.Play;

/// <summary>The rest of the first chapter: the goals collected from the season panel as they are reached, the floors
/// opened, the stations bought, staffed and levelled, whatever the game shows by itself seen through, and then the
/// chapter's end.</summary>
public sealed partial class ScriptedPlayerTests
{
    private static readonly string[] Stations = Enumerable.Range(1, 9).Select(static i => "Station" + i).ToArray();

    // Goals collected over the whole play, which names their steps.
    private static int _collected;

    /// <summary>Plays the chapter on, each goal collected as its own step, the stations up to
    /// <paramref name="lastStation"/> bought and staffed, until <paramref name="done"/> holds between two rounds. The
    /// purchase of <paramref name="quitAt"/> is where the player quits during the new product's reveal.</summary>
    internal static void PlayTheChapter(GamePlayer p, Action<string, Action, Func<bool>, string> step, int lastStation, Func<bool> done, string what,
        string? quitAt = null, int maxRounds = 60, int waitFrames = 60, float pace = 30)
    {
        for (var round = 0; !ChapterDone(p) && !done(); round++)
        {
            if (round == maxRounds) throw p.Failed($"the chapter's play never got to where {what}");
            if (round % 10 == 0) p.Log?.Invoke($"  round {round}: {p.GameSeconds:0} s played, goals {p.TextOf("HUD/Season/Running/Goals")}, cash {Held(p)}");
            SeeThrough(p);
            while (Collectible(p) is { } row)
            {
                var title = p.Find(row, "Title")?.GetComponent<Text>()?.Value ?? "?";
                var before = Goals(p);
                step($"goal-{++_collected:00}", () => CollectGoal(p, row),
                    () => (Goals(p) > before || ChapterDone(p)) && p.Find("GoalStatusPopup") is null, $"the goal '{title}' is collected from the season panel");
                SeeThrough(p);
            }
            CloseGoalList(p);
            OpenFloors(p, step);
            Staff(p);
            Buy(p, step, lastStation, quitAt);
            // A station without its manager earns nothing: its manager comes before any level, but for a dear one,
            // saved for over three rounds while the others level in the fourth.
            if (round % 4 == 3 || Stations.All(s => p.Find(s + "/Active/Worker") is null || Automated(p, s))) LevelUpAll(p);
            // The floor works on by itself meanwhile.
            p.Engine.Time.TimeScale = pace;
            p.Frames(waitFrames);
            p.Engine.Time.TimeScale = 1;
        }
    }

    /// <summary>The goals collected so far, as the season panel counts them ("3/11 goals").</summary>
    private static int Goals(GamePlayer p) =>
        int.TryParse((p.TextOf("HUD/Season/Running/Goals") ?? "").Split('/')[0].Trim(), out var n) ? n : ChapterDone(p) ? int.MaxValue : 0;

    private static bool ChapterDone(GamePlayer p) => p.Find("HUD/Season/Completed/Finish") is not null;

    /// <summary>A row of the goal list whose reward waits, the list opened to find it; null when none does.</summary>
    private static GameObject? Collectible(GamePlayer p)
    {
        if (p.Find("HUD/Season/Running/Marks/Mark/Collectible") is null && p.Find("HUD/Season/GoalList/Goals/Goal/Collect") is null) return null;
        if (p.Find("HUD/Season/GoalList") is null)
        {
            p.Tap("HUD/Season/Running");
            p.Until(() => p.Find("HUD/Season/GoalList/Goals/Goal") is not null, 120);
        }
        p.Until(() => p.Find("HUD/Season/GoalList/Goals/Goal/Collect") is not null, 60);
        return p.Find("HUD/Season/GoalList/Goals/Goal/Collect")?.Parent;
    }

    private static void CollectGoal(GamePlayer p, GameObject row)
    {
        p.Tap(() => p.Find(row, "Collect"), "the goal's collect button");
        p.Tap("GoalStatusPopup/Collect");
        // A reward may play first (the truck run), then tell its story.
        SeeThrough(p);
    }

    private static void CloseGoalList(GamePlayer p)
    {
        if (p.Find("HUD/Season/GoalList/Close") is null) return;
        p.Tap("HUD/Season/GoalList/Close");
        p.Until(() => p.Find("HUD/Season/GoalList") is null, 60);
    }

    /// <summary>Sees through what the game shows by itself: stories, the goal that starts, the foreman's tutorials (a
    /// tap on each narration, then where the hand points) and any other popup, closed, down to the popup named
    /// <paramref name="keep"/> when one is. Gives how many it saw.</summary>
    internal static int SeeThrough(GamePlayer p, string? keep = null)
    {
        var seen = 0;
        for (var i = 0; i < 60; i++)
        {
            p.Frames(10);
            var top = p.OpenPopups().LastOrDefault(static o => o.GameObject.ActiveInHierarchy);
            if (keep is not null && top?.GameObject.Name == keep && p.Pointed() is null && p.Narration() is null) return seen;
            // An ad is watched to its end, as its reward asks.
            if (p.Find(Tarnwicks.Ads.StandInAdScreen.ObjectName + "/Canvas") is not null)
            {
                if (!p.Until(() => p.Find(Tarnwicks.Ads.StandInAdScreen.ObjectName + "/Canvas") is null, 600)) throw p.Failed("the ad never ends");
            }
            else if (p.Find("StoryIntroPopup/Continue") is not null) p.Tap("StoryIntroPopup/Continue");
            else if (p.Find("IdleIncomePopup/Collect") is not null) p.Tap("IdleIncomePopup/Collect");
            // A goal's truck run: driven straight on until it crashes or delivers, then its rewards claimed.
            else if (p.Find("TruckGameComponent/Instructions/Start") is not null) p.Tap("TruckGameComponent/Instructions/Start");
            else if (p.Find("TruckGameOverPopup/Claim") is not null)
            {
                p.Tap("TruckGameOverPopup/Claim");
                p.Until(() => p.Find("TruckGameComponent") is null, 600);
            }
            else if (p.Find("TruckGameComponent") is not null) p.Frames(30);
            else if (p.Find("Stage") is not null)
            {
                p.Press(new Vector2(540, 1700));
                p.Frames(45);
            }
            else if (p.Find("WaterfallSingleTriggerPopup/Window/Body/Skip") is not null) p.Tap("WaterfallSingleTriggerPopup/Window/Body/Skip");
            else if (p.Find("GoalStatusPopup/Ok") is not null) p.Tap("GoalStatusPopup/Ok");
            else if (p.Find("GoalStatusPopup/Collect") is not null) p.Tap("GoalStatusPopup/Collect");
            // A new chapter's popups, the top one's button: a popup stays shown under the one it opened until that
            // one closes, its button covered.
            else if (top is not null && AnswerOf(p, top) is { } answer)
            {
                p.Log?.Invoke($"  taps {top.GameObject.Name}/{answer}");
                p.Tap(() => p.Find(top.GameObject, answer), $"{top.GameObject.Name}/{answer}");
            }
            // A briefcase a tutorial had opened (the shop's free one) is opened card by card.
            else if (top?.GameObject.Name == "TrunkCollectionPopup" && p.Pointed() is null) OpenBriefcase(p);
            else if (p.Narration() is not null && p.Pointed() is null)
            {
                p.Frames(30);
                p.Tap("Tutorial/Highlight/Narration/Speech");
            }
            // The chapter's end is played as its own steps, the hand on its button or not.
            else if (p.Pointed() is { } end && (end.GetComponentInParent<PrestigePopup>() is not null || end.GetPath().EndsWith("Season/Completed/Finish", StringComparison.Ordinal)))
                return seen;
            else if (p.Pointed() is { } target)
            {
                p.Log?.Invoke($"  the hand points at {target.GetPath()}");
                if (target.GetComponentInParent<WarehouseTransporterComponent>() is not null) p.Tap(() => p.Under<WarehouseTransporterComponent>("TapArea"), "the stockroom's cart");
                else if (target.GetComponentInParent<MarketTransporterComponent>() is not null) p.Tap(() => p.Under<MarketTransporterComponent>("TapArea"), "the market's cart");
                else p.TapPointed();
            }
            else if (top is not null && p.Find(top.GameObject, "Window/Close") is not null)
            {
                p.Log?.Invoke($"  closes {top.GameObject.Name}");
                p.Tap(() => p.Find(top.GameObject, "Window/Close"), top.GameObject.Name + "'s close button");
                p.Until(() => !top.GameObject.ActiveInHierarchy, 120);
            }
            else if (top is not null)
            {
                // A popup without a close button: wait for it to go on its own.
                if (!p.Until(() => !top.GameObject.ActiveInHierarchy, 300)) throw p.Failed($"'{top.GameObject.Name}' neither closes nor goes by itself");
            }
            else return seen;
            seen++;
        }
        throw p.Failed("the game kept showing something to see through");
    }

    /// <summary>The button a player answers each popup of a new chapter with: its rewards claimed, the outfits'
    /// introduction taken, the outfits it hands over skipped to and continued from.</summary>
    private static readonly (string Popup, string Button)[] Answers =
    [
        ("SeasonRewardsPopup", "Claim"),
        ("OutfitUnlockedPopup", "Equip"),
        ("ClaimDailySpinRewardsPopup", "ButtonContinue"),
        ("ClaimDailySpinRewardsPopup", "ButtonSkip"),
    ];

    /// <summary>The button of the top popup a player answers it with, when one of <see cref="Answers"/> is shown.</summary>
    private static string? AnswerOf(GamePlayer p, BasePopup top) =>
        Answers.Where(a => a.Popup == top.GameObject.Name).Select(static a => a.Button).FirstOrDefault(b => p.Find(top.GameObject, b) is not null);

    /// <summary>Starts each floor's unlock once it is offered and opens it once its timer has run, sped up.</summary>
    private static void OpenFloors(GamePlayer p, Action<string, Action, Func<bool>, string> step)
    {
        foreach (var floor in p.All().Where(static o => o.ActiveInHierarchy && o.GetComponent<BarrierComponent>() is not null).ToArray())
        {
            GameObject? On(string path) => p.Find(floor, path);
            var first = Stations.FirstOrDefault(s => p.Find(floor, s) is not null) ?? floor.Name;
            SeeThrough(p);
            if (On("BarrierPanel/Offer/Start") is not null && ScrollTo(p, () => On("BarrierPanel/Offer/Start")))
            {
                var cash = Held(p);
                step($"floor-of-{first.ToLowerInvariant()}-unlocking", () => p.Tap(() => On("BarrierPanel/Offer/Start"), "the floor's unlock"),
                    () => On("BarrierPanel/Unlocking/Progress/TimeLeft") is not null, $"the floor of {first} starts to unlock");
            }
            if (On("BarrierPanel/Unlocking/Progress/TimeLeft") is not null)
            {
                p.Engine.Time.TimeScale = 30;
                p.Until(() => On("BarrierPanel/Locked/Open") is not null, 3000);
                p.Engine.Time.TimeScale = 1;
            }
            if (On("BarrierPanel/Locked/Open") is not null)
                step($"floor-of-{first.ToLowerInvariant()}-open", () =>
                {
                    Assert.True(ScrollTo(p, () => On("BarrierPanel/Locked/Open")), "the floor's open button scrolls into view");
                    p.Tap(() => On("BarrierPanel/Locked/Open"), "the floor's open button");
                    p.Until(() => p.Find("BarrierUnlockAnimationPopup") is null, 600);
                }, () => On("BarrierPanel/Locked") is null, $"the floor of {first} opens");
        }
    }

    /// <summary>Hires the manager of every open station that has none, once the cash covers it.</summary>
    private static void Staff(GamePlayer p)
    {
        foreach (var station in Stations)
        {
            if (p.Find(station + "/Active/Worker") is null || Automated(p, station)) continue;
            SeeThrough(p);
            var slot = station + "/ManagerSlot";
            if (!ScrollTo(p, () => p.Find(slot))) continue;
            p.Tap(slot);
            if (!p.Until(() => p.Find("AssignManagerPopup/HireButton/Cost") is not null, 300))
            {
                SeeThrough(p);
                continue;
            }
            var cost = Number(p.TextOf("AssignManagerPopup/HireButton/Cost"));
            if (Held(p) >= cost) p.Tap("AssignManagerPopup/HireButton");
            p.Tap("AssignManagerPopup/Window/Close");
            p.Until(() => p.Find("AssignManagerPopup") is null, 120);
            if (Automated(p, station)) p.Log?.Invoke($"  hired {station}'s manager for {cost}");
        }
    }

    /// <summary>Buys the next closed station of an open floor once the cash covers it.</summary>
    private static void Buy(GamePlayer p, Action<string, Action, Func<bool>, string> step, int lastStation, string? quitAt)
    {
        foreach (var station in Stations.Take(lastStation))
        {
            if (p.Find(station + "/Inactive/Buy/Edge") is null) continue;
            // An offer may have opened over the floor meanwhile.
            SeeThrough(p);
            var cost = Number(p.TextOf(station + "/Inactive/Buy/Cost"));
            if (Held(p) < cost) return;
            if (station == quitAt)
            {
                // The last one is where the player quits while the new product is revealed, and starts again.
                double before = 0, after = 0;
                step($"buy-{station.ToLowerInvariant()}-quit-at-reveal", () =>
                {
                    Assert.True(ScrollTo(p, () => p.Find(station + "/Inactive/Buy/Edge")), $"{station}'s buy button scrolls into view");
                    p.Tap(() => p.Find(station + "/Inactive/Buy/Edge"), station + "'s buy button", atRest: () => before = Held(p));
                    Assert.True(p.Until(() => p.Find("ResourceUnlockPopup") is not null, 300), "the new product is revealed");
                    p.Restart();
                    Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1800), "the floor opens again");
                    after = Held(p);
                    SeeThrough(p);
                }, () => p.Find(station + "/Inactive") is null && p.Find(station + "/Active/Worker") is not null && after <= before - cost / 2 && after >= before - cost * 3 / 2,
                    $"{station} stays bought after a quit during its reveal, paid once");
                p.Log?.Invoke($"  cash {before} -> {after} for a price of {cost}");
                continue;
            }
            step($"buy-{station.ToLowerInvariant()}", () =>
            {
                Assert.True(ScrollTo(p, () => p.Find(station + "/Inactive/Buy/Edge")), $"{station}'s buy button scrolls into view");
                p.Tap(station + "/Inactive/Buy/Edge");
                if (p.Until(() => p.Find("ResourceUnlockPopup/Window/Close") is not null, 120)) p.Tap("ResourceUnlockPopup/Window/Close");
                p.Until(() => p.Find("ResourceUnlockPopup") is null, 120);
            }, () => p.Find(station + "/Inactive") is null && p.Find(station + "/Active/Worker") is not null, $"{station} opens once bought");
            SeeThrough(p);
        }
    }

    /// <summary>Brings the object into view; an offer that opens by itself meanwhile is seen through and the floor
    /// dragged again.</summary>
    private static bool ScrollTo(GamePlayer p, Func<GameObject?> find, float top = 420, float bottom = 1500)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            SeeThrough(p);
            if (p.ScrollTo(find, top, bottom) && !p.OpenPopups().Any()) return true;
        }
        return false;
    }

    /// <summary>Levels every staffed station, the lowest first, with Max: what the goals of levels ask for.</summary>
    private static void LevelUpAll(GamePlayer p)
    {
        foreach (var station in Stations.Where(s => Automated(p, s)).OrderBy(s => Level(p, s)))
            LevelUpOnFloor(p, station, "WorkstationUpgradePopup", "Max");
        LevelUpOnFloor(p, "Stockroom", "WarehouseUpgradePopup", "x10");
        LevelUpOnFloor(p, "Market", "MarketUpgradePopup", "x10");
    }

    /// <summary>Levels through the floor's level-up button and its popup. The HUD's side buttons stand over the floor
    /// along its edges: when the tap opened no popup, the floor is brought to another height and tapped again.</summary>
    private static void LevelUpOnFloor(GamePlayer p, string owner, string popup, string multiplier)
    {
        var button = owner + "/LevelUp/Button";
        SeeThrough(p);
        foreach (var (top, bottom) in new[] { (420f, 1500f), (500f, 800f), (1250f, 1500f) })
        {
            if (!ScrollTo(p, () => p.Find(button), top, bottom) || !p.TryTap(() => p.Find(button), 120)) continue;
            if (p.Until(() => p.Find(popup + "/Multipliers/" + multiplier) is not null, 90))
            {
                p.Tap(popup + "/Multipliers/" + multiplier);
                p.Tap(popup + "/Body/LevelUp");
                p.Tap(popup + "/Window/Close");
                p.Until(() => p.Find(popup) is null, 120);
                SeeThrough(p);
                return;
            }
            // Whatever the side button opened instead is closed again.
            SeeThrough(p);
        }
        p.Log?.Invoke($"  {owner}'s level-up button could not be reached");
    }
}
