using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Scenes.Game.MiniGames.Fight;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.App.Tests.Play;

/// <summary>The first chapter played to its end from floor 2: the later floors, every goal, then the chapter's end and
/// the walk to the next chapter.</summary>
public sealed partial class ScriptedPlayerTests
{
    private static T? Shown<T>(GamePlayer p) where T : Component =>
        p.All().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null && c.GameObject.ActiveInHierarchy);

    /// <summary>On from floor 2 until the season panel shows the chapter finished. The shop's free case, whose cards a
    /// goal asks for, is where the player quits while its cards are revealed.</summary>
    internal static void PlayTheRestOfTheChapter(GamePlayer p, Action<string, Action, Func<bool>, string> step)
    {
        FreeCaseQuitAtReveal(p, step);
        PlayTheChapter(p, step, lastStation: 9, () => false, "every goal the chapter asks for is collected", maxRounds: 200, waitFrames: 180, pace: 60);
    }

    private static Tarnwicks.Config.Entity.FactorySetting MainFactory() =>
        Tarnwicks.Injection.ProjectContext.Instance.Container.Resolve<Tarnwicks.Managers.GameConfigManager>()!.Config!.Setting!.MainFactory!;

    /// <summary>Every copy of every card the player holds.</summary>
    private static int CardsHeld() =>
        (MainFactory().Cards ?? []).Select(static c => c?.State).OfType<Tarnwicks.State.Entity.Cards.ICardState>().Sum(static s => s.Collected.CurrentValue);

    /// <summary>Whether the shop's free case can be taken now, as its button's time left shows it.</summary>
    private static bool FreeCaseClaimable() =>
        MainFactory().ShopSections.SelectMany(static s => s.Elements).OfType<Tarnwicks.Config.Entity.Shop.FactoryShopFreeTrunkSetting>()
            .Any(static t => t.State?.IsClaimable.CurrentValue == true);

    private static GameObject? FreeCase(GamePlayer p) => p.ShopCard("Free case") is { } card ? p.Find(card, "Buy") : null;

    /// <summary>Scrolls the shop to the object; what opens over the shop meanwhile (an offer, the rating's question) is
    /// closed and the shop scrolled again.</summary>
    private static bool ShopScrollTo(GamePlayer p, Func<GameObject?> find)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            SeeThrough(p, keep: "ShopPopup");
            if (p.ScrollInto(find) && p.OpenPopups().LastOrDefault()?.GameObject.Name == "ShopPopup") return true;
        }
        return false;
    }

    /// <summary>Takes the shop's free case and quits while its first card shows. After the start the case is either
    /// kept, its cards held and the case no longer free, or given back whole, free again and no card of it held;
    /// then it is taken (again) and opened to its end.</summary>
    private static void FreeCaseQuitAtReveal(GamePlayer p, Action<string, Action, Func<bool>, string> step)
    {
        int before = 0, after = 0;
        var free = true;
        step("free-case-quit-at-reveal", () =>
        {
            SeeThrough(p);
            p.Tap("HUD/Shop");
            Assert.True(ShopScrollTo(p, () => FreeCase(p)), "the free case scrolls into view");
            Assert.True(FreeCaseClaimable(), "the shop's free case can be taken");
            p.Tap(() => FreeCase(p), "the free case's button", atRest: () => before = CardsHeld());
            Assert.True(p.Until(() => p.Find("TrunkCollectionPopup/Briefcase") is not null, 600), "the case opens");
            p.TryTap(() => p.Find("TrunkCollectionPopup/Briefcase"), 240);
            p.Frames(40);
            p.Restart();
            Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1800), "the floor opens again");
            SeeThrough(p);
            after = CardsHeld();
            p.Tap("HUD/Shop");
            Assert.True(ShopScrollTo(p, () => FreeCase(p)), "the free case scrolls into view again");
            p.Frames(30);
            free = FreeCaseClaimable();
            p.Log?.Invoke($"  cards {before} -> {after} after the quit; the case is free again: {free}");
        }, () => free ? after == before : after >= before + 5, "after a quit during its reveal the case is kept whole, or given back whole");

        step("free-case", () =>
        {
            if (free)
            {
                Assert.True(ShopScrollTo(p, () => FreeCase(p)), "the free case scrolls into view");
                p.Tap(() => FreeCase(p), "the free case's button", atRest: () => before = CardsHeld());
                Assert.True(p.Until(() => p.Find("TrunkCollectionPopup/Briefcase") is not null, 600), "the case opens");
                OpenBriefcase(p);
            }
            p.Tap("ShopPopup/Window/Close");
            p.Until(() => p.Find("ShopPopup") is null, 120);
            after = CardsHeld();
            p.Log?.Invoke($"  cards {before} -> {after}");
        }, () => after >= before + 5 && p.Find("ShopPopup") is null && p.Find("TrunkCollectionPopup") is null,
            "the free case hands over its cards once");
    }

    /// <summary>What the player holds that the chapter's end pays: renown, gems, Tarnbucks and cards.</summary>
    private static (double Renown, double Gems, double Premium, int Cards) Wallet()
    {
        double Of(string id) => MainFactory().GetInventoryByID(id)?.State?.Container.CurrentValue ?? double.NaN;
        return (Of("cobblewick-Renown"), Of("cobblewick-Gems"), Of("tarnbucks"), CardsHeld());
    }

    /// <summary>The chapter's end from the season panel's button: the question, the scripted fight and its story, the
    /// tap game and its briefcase, where the player quits while the cards show. After the start the chapter is still
    /// to be ended and nothing of the end was paid; the end is played again to the next chapter's rewards, the
    /// chapter-complete screen and the walk on the map to the next chapter's floor.</summary>
    internal static void PlayTheChapterEnd(GamePlayer p, Action<string, Action, Func<bool>, string> step)
    {
        var before = Wallet();
        p.Log?.Invoke($"  before the chapter's end: {before}");
        PlayToTheBriefcase(p, step);
        var after = before;
        step("chapter-briefcase-quit", () =>
        {
            var game = Shown<PrestigeGameComponent>(p)!;
            p.Tap(() => game.Summary?.ButtonClaim?.GameObject, "the tap game's claim");
            Assert.True(p.Until(() => p.Find("TrunkCollectionPopup") is not null, 600), "the chapter's briefcase opens");
            p.TryTap(() => p.Find("TrunkCollectionPopup/Briefcase") ?? p.Find("TrunkCollectionPopup/TapArea"), 240);
            p.Frames(60);
            p.Restart();
            Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1800), "the floor opens again");
            SeeThrough(p);
            after = Wallet();
            p.Log?.Invoke($"  after the quit: {after}");
        }, () => ChapterDone(p) && after == before, "after a quit in the chapter's briefcase the chapter is still to be ended and nothing of its end was paid");

        PlayToTheBriefcase(p, step);
        step("chapter-briefcase", () =>
        {
            var game = Shown<PrestigeGameComponent>(p)!;
            p.Tap(() => game.Summary?.ButtonClaim?.GameObject, "the tap game's claim");
            p.Until(() => p.Find("TrunkCollectionPopup") is not null, 600);
            OpenBriefcase(p);
        }, () => p.Find("TrunkCollectionPopup") is null && Shown<PrestigeRewardsPopup>(p)?.ButtonContinue is { GameObject.ActiveInHierarchy: true },
            "the briefcase opens card by card and the next chapter's rewards show");
        var paid = Wallet();
        p.Log?.Invoke($"  the briefcase paid: {paid}");
        step("chapter-rewards", () => p.Tap(() => Shown<PrestigeRewardsPopup>(p)?.ButtonContinue?.GameObject, "the rewards' continue"),
            () => Shown<SeasonComplete>(p)?.ButtonContinue is { GameObject.ActiveInHierarchy: true } || p.Find("Stage") is not null,
            "the rewards give way to the chapter's story or the chapter-complete screen");
        step("chapter-complete", () =>
        {
            for (var page = 0; page < 20 && p.Find("Stage") is not null; page++)
            {
                p.Press(new Vector2(540, 1700));
                p.Frames(45);
            }
            p.Until(() => Shown<SeasonComplete>(p)?.ButtonContinue is { GameObject.ActiveInHierarchy: true }, 1200);
            p.Frames(30);
        }, () => Shown<SeasonComplete>(p)?.ButtonContinue is { GameObject.ActiveInHierarchy: true }, "the chapter-complete screen shows");
        step("chapter-map", () => p.Tap(() => Shown<SeasonComplete>(p)?.ButtonContinue?.GameObject, "the chapter-complete screen's continue"),
            () => Shown<MapComponent>(p) is not null, "the map opens for the walk to the next chapter");
        step("chapter-two", () => p.Until(() => Shown<MapComponent>(p) is null && p.Find("HUD/Cash/Amount") is not null, 3000),
            () => Shown<MapComponent>(p) is null && p.Find("HUD/Cash/Amount") is not null && MainFactory().State?.SeasonState?.Index == 2,
            "the walk ends on the next chapter's floor");
        // The briefcase's renown is kept through the new chapter; Tarnbucks and gems too.
        var now = Wallet();
        p.Log?.Invoke($"  in chapter 2: {now}");
        Assert.True(paid.Renown > before.Renown && now.Renown >= paid.Renown && now.Gems >= paid.Gems && now.Premium >= paid.Premium,
            $"what the chapter's end paid is kept: before {before}, paid {paid}, in chapter 2 {now}");
    }

    /// <summary>The next chapter's first minute on its floor, as a player spends it: what the chapter opens by itself
    /// seen through (its rewards, the outfits' introduction, the first outfits and the walk to wear one, the chapter's
    /// tutorials), the first workstation worked by hand and the levels bought that the floor's arrows point at, then
    /// the rest of the minute played so, each goal reached collected and the next workstation bought.</summary>
    internal static void PlayTheNextChaptersFirstMinute(GamePlayer p, Action<string, Action, Func<bool>, string> step)
    {
        var arrived = p.GameSeconds;
        var foreman = MainFactory().Cards!.OfType<Tarnwicks.Config.Entity.Cards.CharacterCardSetting>().Single(static c => c.ID == "char-foreman");
        p.Log?.Invoke($"  the foreman's card is {(foreman.State?.IsUnlocked.CurrentValue == true ? "owned" : "not owned")}");
        step("chapter-two-popups", () => SeeThrough(p),
            () => !p.OpenPopups().Any() && p.Component<Tarnwicks.Story.TutorialController>()?.IsActiveLock.IsLocked == false
                && p.TextOf("HUD/Season/Running/Chapter") == "Chapter 2" && Goals(p) == 0
                && p.Component<Tarnwicks.Managers.GameStateManager>()?.PlayerState?.OutfitRewardClaimed == true && foreman.State?.EquippedOutfit.Value?.Value is not null,
            "the new chapter's rewards, its first outfits (one worn where the hand led) and its tutorials are seen through to its floor");
        p.Log?.Invoke($"  the foreman wears {foreman.State?.EquippedOutfit.Value?.Value?.ID}; cash {p.TextOf("HUD/Cash/Amount")}, {p.TextOf("HUD/Season/Running/Goals")}");

        string? cashBefore = null, cashSold = null;
        var levelsBefore = 0;
        step("chapter-two-first-station", () =>
        {
            cashBefore = p.TextOf("HUD/Cash/Amount");
            levelsBefore = FloorLevels(p);
            Assert.True(ScrollTo(p, () => p.Find("Station1/Active/Worker/TapArea")), "the first workstation's worker scrolls into view");
            HandRound(p);
            cashSold = p.TextOf("HUD/Cash/Amount");
            LevelWhereTheArrowsPoint(p);
            p.Log?.Invoke($"  cash {cashBefore} -> {cashSold} by hand, then {p.TextOf("HUD/Cash/Amount")}; levels: {LevelsText(p)}");
        }, () => Number(cashSold) > Number(cashBefore) && FloorLevels(p) > levelsBefore,
            "a round of hand work on the first workstation sells for cash, and the levels the floor's arrows point at are bought");

        var before = (Cash: Held(p), Levels: FloorLevels(p), Goals: Goals(p));
        step("chapter-two-first-minute", () =>
        {
            for (var round = 0; p.GameSeconds < arrived + 60; round++)
            {
                if (round == 40) throw p.Failed("the first minute of the chapter never passed");
                SeeThrough(p);
                while (Collectible(p) is { } row)
                {
                    var title = p.Find(row, "Title")?.GetComponent<Text>()?.Value ?? "?";
                    var goals = Goals(p);
                    step($"goal-{++_collected:00}", () => CollectGoal(p, row),
                        () => Goals(p) > goals && p.Find("GoalStatusPopup") is null, $"the goal '{title}' is collected from the season panel");
                    SeeThrough(p);
                }
                CloseGoalList(p);
                Buy(p, step, lastStation: 2, quitAt: null);
                if (ScrollTo(p, () => p.Find("Station1/Active/Worker/TapArea"))) HandRound(p);
                LevelWhereTheArrowsPoint(p);
            }
            p.Log?.Invoke($"  after {p.GameSeconds - arrived:0} s in the chapter: cash {before.Cash} -> {Held(p)}, levels {LevelsText(p)}, {p.TextOf("HUD/Season/Running/Goals")}");
        }, () => !p.OpenPopups().Any() && FloorLevels(p) > before.Levels && Goals(p) >= before.Goals && Collectible(p) is null
                 && p.Find("HUD/Season/Running/Goals") is not null,
            "a minute into the chapter the floor's levels have gone up and every goal reached is collected");
    }

    /// <summary>The levels of the stockroom, the market and the first two workstations, as their buttons show them.</summary>
    private static int FloorLevels(GamePlayer p) => Level(p, "Stockroom") + Level(p, "Market") + Level(p, "Station1") + Level(p, "Station2");

    private static string LevelsText(GamePlayer p) =>
        $"stockroom {Level(p, "Stockroom")}, market {Level(p, "Market")}, station 1 {Level(p, "Station1")}, station 2 {Level(p, "Station2")}";

    /// <summary>One round of hand work at the game's own pace, for a floor with no managers yet: the stockroom's cart
    /// while the workstation has no stock, the worker's cycles while the stock lasts, the market's cart once goods
    /// wait, until their sale is in the cash.</summary>
    private static void HandRound(GamePlayer p, int cycles = 6)
    {
        double Stock() => Number(p.TextOf("Station1/Active/Stock"));
        double Output() => Number(p.TextOf("Station1/Active/Output"));
        if (!Automated(p, "Stockroom") && Stock() <= 0)
        {
            p.TryTap(() => p.Under<WarehouseTransporterComponent>("TapArea"), 120);
            p.Until(() => Stock() > 0, 900);
        }
        var worked = 0;
        for (; worked < cycles && Stock() > 0 && !Automated(p, "Station1"); worked++)
        {
            if (!p.TryTap(() => p.Find("Station1/Active/Worker/TapArea"), 120)) break;
            p.Until(() => p.Find("Station1/Active/Progress") is null, 900);
        }
        var cash = Held(p);
        if (!Automated(p, "Market") && Output() > 0)
        {
            p.TryTap(() => p.Under<MarketTransporterComponent>("TapArea"), 400);
            p.Until(() => Held(p) > cash, 1200);
        }
        p.Log?.Invoke($"  {worked} cycles by hand; stock {Stock()}, output {Output()}, cash {cash} -> {Held(p)} at {p.GameSeconds:0} s");
    }

    /// <summary>Buys the levels the floor points at: the stockroom's and the market's arrows stand beside their buttons
    /// while the cash reaches a level, a level each; the first workstation is levelled with what is left.</summary>
    private static void LevelWhereTheArrowsPoint(GamePlayer p)
    {
        foreach (var (owner, popup) in new[] { ("Stockroom", "WarehouseUpgradePopup"), ("Market", "MarketUpgradePopup") })
            if (p.Find(owner + "/LevelUp/Arrows")?.Children.Any(static a => a.ActiveInHierarchy) == true)
                LevelUpOnFloor(p, owner, popup, "x1");
        LevelUpOnFloor(p, "Station1", "WorkstationUpgradePopup", "Max");
    }

    /// <summary>From the season panel's finish button to the tap game's summary.</summary>
    private static void PlayToTheBriefcase(GamePlayer p, Action<string, Action, Func<bool>, string> step)
    {
        step("chapter-question", () => p.Tap(() => Shown<SeasonComponent>(p)?.ButtonPrestige?.GameObject, "the chapter's finish button"),
            () => Shown<PrestigePopup>(p)?.ButtonNextChapter is { GameObject.ActiveInHierarchy: true }, "the finish button asks whether to go on to the next chapter");
        step("chapter-next", () => p.Tap(() => Shown<PrestigePopup>(p)?.ButtonNextChapter?.GameObject, "the question's next chapter"),
            () => Shown<FightGameComponent>(p)?.FightButtonComponent?.ButtonStartFight is { GameObject.ActiveInHierarchy: true } || Shown<PrestigeGameComponent>(p) is not null,
            "the chapter's end stages its fight, or its tap game once the fight was won");
        if (Shown<PrestigeGameComponent>(p) is null)
            step("chapter-fight", () =>
            {
                p.Tap(() => Shown<FightGameComponent>(p)?.FightButtonComponent?.ButtonStartFight?.GameObject, "the fight's start");
                // The fight plays its rounds by itself; its story is then read through, a press a line.
                p.Until(() =>
                {
                    if (Shown<PrestigeGameComponent>(p) is not null) return true;
                    if (Shown<FightGameComponent>(p) is null && p.Engine.Time.FrameCount % 40 == 0) p.Press(new Vector2(540, 1196));
                    return false;
                }, 6000);
            }, () => Shown<PrestigeGameComponent>(p) is not null, "the fight and its story give way to the tap game");

        var game = Shown<PrestigeGameComponent>(p)!;
        step("tap-game", () =>
        {
            p.Until(() => game.Round.IsPlaying, 900);
            // Any press counts: tap as fast as a finger does until the time is up.
            for (var i = 0; i < 3000 && game.Round.IsPlaying; i++) p.Press(new Vector2(540, 1100), holdFrames: 1);
            p.Until(() => game.Summary?.ButtonClaim is { GameObject.ActiveInHierarchy: true }, 600);
            p.Frames(30);
        }, () => game.Summary?.ButtonClaim is { GameObject.ActiveInHierarchy: true } && game.Round.IsOver && !p.OpenPopups().Any(static o => o.GameObject.Name == "RateUsPopup"),
            "the tap game runs its time out and sums up the tier reached");
        p.Log?.Invoke($"  tier {game.Round.CurrentTier.Value}");
    }

    /// <summary>Opens the briefcase on screen card by card, turns its pages, lets its ad offer go and takes it.</summary>
    private static void OpenBriefcase(GamePlayer p)
    {
        bool Shows(string path) => p.Find("TrunkCollectionPopup/" + path)?.GetComponent<RectTransform>() is { CanvasRect.Width: > 50 };
        for (var i = 0; i < 40 && p.Find("TrunkCollectionPopup") is not null; i++)
        {
            if (Shows("ButtonCollect")) p.Tap("TrunkCollectionPopup/ButtonCollect");
            else if (Shows("AdOffer/ButtonNoThanks")) p.Tap("TrunkCollectionPopup/AdOffer/ButtonNoThanks");
            else if (Shows("ButtonNext")) p.Tap("TrunkCollectionPopup/ButtonNext");
            else p.TryTap(() => p.Find("TrunkCollectionPopup/Briefcase") ?? p.Find("TrunkCollectionPopup/TapArea"), 120);
            p.Frames(40);
        }
        p.Until(() => p.Find("TrunkCollectionPopup") is null, 300);
    }
}
