using R3;
using Tarnwicks.Engine.UI;
using Tarnwicks.MiniGame.Puzzle;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using Xunit.Abstractions;

namespace Tarnwicks.App.Tests.Play;

/// <summary>Each feature once, in the real window with the pointer only, from a player a while into chapter 2: the shop
/// (currency and the store), a briefcase, the calendar and the wheel, an achievement, ... in three plays, each in a test
/// process and a window of its own (the classes below play the fight, the puzzle and the inventory, and the languages).
/// After each, the game is closed and started again, and what its steps bought and earned is still there. Each step
/// saves a screenshot named after it under "features" in the shots folder, checks what it changed on screen and that
/// the log holds no error.</summary>
public sealed class FeaturePlayTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public FeaturePlayTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    [SkippableFact]
    public void The_calendar_the_shop_a_briefcase_the_wheel_and_an_achievement_once_with_the_mouse_and_kept_over_a_restart() =>
        // The day's quests are drawn at random: the calendar's one is picked, so the achievement step has a quest it has done.
        Play(_display, _out, "shop", factory => SavedGame.PickQuest(factory, "achievement-daily", "achievement-daily-slot-3", "achievement-daily-slot-3-goal-2"), Shop,
            startPopups: false);

    private void Shop(GamePlayer p, Action<string, Action, Func<bool>, string> step)
    {
        void Step(string name, Action play, Func<bool> changed, string what) => step(name, play, changed, what);
        var cash = Amount(p, "HUD/Cash");
        Step("daily-reward", () =>
        {
            // The calendar opens by itself on the first start of a day; the chapter's offer takes its turn too.
            p.SeeToTheStartsPopups();
        }, () => p.Find("DailyRewardPopup") is null && Amount(p, "HUD/Cash") > cash, "the day's reward is claimed and the calendar closes");

        var premium = Amount(p, "HUD/Premium");
        Step("shop-store", () =>
        {
            p.Tap("HUD/Shop");
            Assert.True(p.ScrollInto(() => Buy(p, "Purse of Tarnbucks")), "the purse scrolls into view");
            // Through the store's stand-in, as a real payment.
            p.Tap(() => Buy(p, "Purse of Tarnbucks"), "the purse's price");
            // The currency's burst plays over the shop.
            if (p.Until(() => p.Find("RewardAnimation/Burst/Icon") is not null, 240)) p.File("burst");
        }, () => Amount(p, "HUD/Premium") == premium + 500, "the store's purse adds its 500 Tarnbucks");

        var gems = Amount(p, "HUD/Gems");
        Step("shop-currency", () =>
        {
            Assert.True(p.ScrollInto(() => Buy(p, "Pouch of gems")), "the pouch scrolls into view");
            p.Tap(() => Buy(p, "Pouch of gems"), "the pouch's price");
            p.Tap("ConfirmationPopup/Window/Body/Confirm");
        }, () => Amount(p, "HUD/Gems") == gems + 50 && Amount(p, "HUD/Premium") == premium + 500 - 40 && p.Find("ConfirmationPopup") is null,
            "the pouch of gems is paid with 40 Tarnbucks");

        var cards = 0;
        Step("briefcase", () =>
        {
            Assert.True(p.ScrollInto(() => Buy(p, "Wooden case", "Cases")), "the wooden case scrolls into view");
            p.Tap(() => Buy(p, "Wooden case", "Cases"), "the wooden case's price");
            p.Tap("ConfirmationPopup/Window/Body/Confirm");
            // A tap per card until the collect button stands.
            cards = OpenBriefcase(p);
            p.Tap("ShopPopup/Window/Close");
        }, () => cards >= 2 && p.Find("TrunkCollectionPopup") is null && p.Find("ShopPopup") is null && Amount(p, "HUD/Premium") == premium + 500 - 40 - 60,
            "the wooden case opens card by card, hands its cards over and the shop closes");
        _out.WriteLine($"  the case took {cards} taps");

        var spins = 0d;
        var paid = 0d;
        IDisposable? spent = null;
        Step("wheel", () =>
        {
            p.Tap("HUD/DailySpin");
            p.Tap("SpinGameAdPopup/ButtonStart");
            // The day's free turn after the stand-in ad, then five turns bought with Tarnbucks.
            p.Until(() => p.CanPress("DailySpinComponent/ButtonAdWatchSpin"), 900);
            // The wheel's Tarnbucks counter shows the Tarnbucks' own picture, not the stand-in gem.
            Assert.Equal("pictures/tarnbucks", p.Find("DailySpinComponent/Premium/Icon")?.GetComponent<Image>()?.Sprite?.Name);
            p.Tap("DailySpinComponent/ButtonAdWatchSpin");
            CollectSpin(p);
            spins = Amount(p, "HUD/Premium");
            // The wheel may win Tarnbucks too, so what the pack cost is read from the falls of the balance alone.
            var last = spins;
            spent = p.Find("HUD/Premium")?.GetComponent<InventoryComponent>()?.InventorySetting?.State?.Container
                .Subscribe(v => { if (v < last) paid += last - v; last = v; });
            p.Tap("DailySpinComponent/Packs/Pack");
            if (p.Until(() => p.Find("ConfirmationPopup/Window/Body/Confirm") is not null, 120)) p.Tap("ConfirmationPopup/Window/Body/Confirm");
            CollectSpin(p);
            p.Until(() => p.CanPress("DailySpinComponent/Close"), 300);
            p.Tap("DailySpinComponent/Close");
            // Back from a mini-game the overview of them comes.
            p.Tap("MiniGameOperationsPopup/Window/Close");
        }, () => p.Find("DailySpinComponent") is null && p.Find("MiniGameOperationsPopup") is null && paid == 50 && Amount(p, "HUD/Premium") >= spins - 50, "the free turn and five bought ones (50 Tarnbucks) hand their prizes over and the wheel closes");
        spent?.Dispose();

        // The day's quests are drawn at random: the first one done is collected, its points go onto the bar.
        string? quest = null;
        var points = 0d;
        var worth = 0d;
        Step("achievement", () =>
        {
            p.Tap("HUD/AchievementButton");
            // The day's page first, then the week's and the lifetime's, until one holds a quest done.
            foreach (var tab in new[] { "DailyTab", "WeeklyTab", "LifetimeTab" })
            {
                if (tab != "DailyTab") p.Tap("AchievementsPopup/Tabs/" + tab);
                if (p.Until(() => ClaimableQuest(p) is not null, 120)) break;
                p.File(tab);
            }
            Assert.True(ClaimableQuest(p) is not null, "no quest is done after the calendar, the shop, the case and the wheel");
            var row = ClaimableQuest(p)!;
            quest = p.Find(row, "Title")?.GetComponent<Text>()?.Value;
            worth = Number(p.Find(row, "Points/Amount")?.GetComponent<Text>()?.Value);
            points = Number(BarPoints(p));
            p.Tap(() => ClaimableQuest(p) is { } r && p.Find(r, "Title")?.GetComponent<Text>()?.Value == quest ? p.Find(r, "Collect") : null, "the quest's collect");
        }, () => worth > 0 && (double.IsNaN(points) || Number(BarPoints(p)) == points + worth)
            && p.All().All(o => !(o.Name == "Quest" && o.ActiveInHierarchy && p.Find(o, "Title")?.GetComponent<Text>()?.Value == quest && p.Find(o, "Collect") is not null)),
            "the quest's points go onto the day's bar and its collect is gone");
        _out.WriteLine($"  collected '{quest}' for {worth} points");
        p.Tap("AchievementsPopup/Window/Close");
    }

    /// <summary>A level of the fight club, the picture puzzle and the inventory (<see cref="FeatureGamesPlayTests"/>).</summary>
    internal void Games(GamePlayer p, Action<string, Action, Func<bool>, string> step)
    {
        void Step(string name, Action play, Func<bool> changed, string what) => step(name, play, changed, what);
        // A level of the fight club: the intro, the level's enemies, the fight itself on a faster clock, the result.
        var cash = Amount(p, "HUD/Cash");
        string? outcome = null;
        Step("fight", () =>
        {
            p.Tap("HUD/Fight/FightButton");
            p.Tap("FightGameIntroPopup/ButtonStartFight");
            p.Tap("StartFightGamePopup/ButtonStartFight");
            p.Tap("FightGameComponent/PreFight/ButtonStartFight");
            p.Engine.Time.TimeScale = 5;
            try { Assert.True(p.Until(() => p.Find("FightOverPopup/ButtonReturn") is not null, 3600), "the fight never ended"); }
            finally { p.Engine.Time.TimeScale = 1; }
            p.Frames(30);
            outcome = p.All().FirstOrDefault(o => o.ActiveInHierarchy && o.Name == "Text" && o.GetComponentInParent<Tarnwicks.Scenes.Game.MiniGames.Fight.FightOverPopup>() is not null)?.GetComponent<Text>()?.Value;
            p.File("over");
            p.Tap("FightOverPopup/ButtonReturn");
            p.Until(() => p.Find("FightOverPopup") is null, 300);
            p.Frames(60);
            for (var i = 0; i < 3 && TopPopup(p) is { } top; i++)
            {
                p.Tap(() => p.Find(top.GameObject, "Window/Close"), top.GameObject.Name + "'s close");
                p.Until(() => TopPopup(p) != top, 300);
            }
        }, () => p.Find("FightGameComponent") is null && TopPopup(p) is null && (outcome != "Victory!" || Amount(p, "HUD/Cash") >= cash + 200),
            "the level is fought, its reward paid on a win, and the floor comes back");
        _out.WriteLine($"  the fight: {outcome}");

        // The picture puzzle's first stage, its pieces dragged into their cells.
        Step("puzzle", () =>
        {
            p.Tap("MiniGameButton/Open");
            p.Tap("PuzzleRow/ButtonPlay");
            p.Tap("PuzzleModeSelectionPopup/Window/Body/Regular/ButtonPlay");
            p.Tap("StartPanel/Window/ButtonContinue");
            Assert.True(p.Until(() => p.Find("StartPanel") is null, 300), "the start panel stayed");
            var board = p.All().Select(static o => o.GetComponent<PuzzleMiniGameComponent>()).First(static b => b is not null)!;
            for (var moves = 0; moves < 16 && !board.PuzzleCompleted; moves++)
            {
                Assert.True(p.Until(() => board.PuzzleItems.Any(static i => i.CurrentBottomPlacedIndex == 0 && i.CanInteract && !i.IsSelected), 300), "no piece to pick");
                var piece = board.PuzzleItems.First(static i => i.CurrentBottomPlacedIndex == 0);
                var cell = board.PuzzlePositon[piece.ItemRightPlacementIndex];
                p.Drag(p.PointOf(piece.GameObject)!.Value, board.FrameToCanvas(new System.Numerics.Vector2(cell.X, cell.Y)), frames: 16);
            }
            Assert.True(board.PuzzleCompleted, "the picture is not whole");
            p.Tap("PuzzleSummaryPopup/ButtonCollect", 600);
            p.Tap("StartPanel/Window/ButtonContinue", 600);
            p.Tap("TopBar/Close");
            p.Tap("PuzzleQuitPopup/ButtonYes");
            p.Until(() => p.Find("PuzzleRow/ButtonPlay") is not null, 600);
            p.Tap("MiniGameOperationsPopup/Window/Close");
        }, () => p.Find("MiniGameOperationsPopup") is null && p.Find("PuzzleMiniGameComponent") is null && TopPopup(p) is null,
            "the first picture is put together, its reward collected, and the game left");

        // The side menu's inventory: what the player holds, and one of its items taken out.
        Step("inventory", () =>
        {
            p.Tap("SideMenu/Arrow");
            p.Until(() => p.Find("SideMenu")?.GetComponent<SideMenuComponent>() is { IsOpen.CurrentValue: true }, 120);
            p.Tap("SideMenu/InventorySkin/Content/Face");
            p.Until(() => p.Find("InventoryInfoPopup/Window") is not null, 300);
            p.File("open");
        }, () => p.Find("InventoryInfoPopup/Window") is not null, "the inventory opens from the side menu");
        p.Tap("InventoryInfoPopup/Window/Close");
    }

    /// <summary>Another language and back (<see cref="FeatureLanguagePlayTests"/>).</summary>
    internal void Language(GamePlayer p, Action<string, Action, Func<bool>, string> step)
    {
        void Step(string name, Action play, Func<bool> changed, string what) => step(name, play, changed, what);
        // Another language and back: the settings' own title reads in each.
        string? english = null, other = null, chosen = null;
        Step("language", () =>
        {
            p.Tap("HUD/Settings");
            p.Until(() => p.TextOf("SettingPopup/Window/Title") is not null, 300);
            english = p.TextOf("SettingPopup/Window/Title");
            Assert.True(p.ScrollInto(() => p.Find("SettingPopup/Language/Change")), "the language row scrolls into view");
            p.Tap("SettingPopup/Language/Change");
            p.Until(() => Languages(p).Length > 1, 300);
            var row = Languages(p).First(r => p.Find(r, "Selected") is null);
            chosen = p.Find(row, "Name")?.GetComponent<Text>()?.Value;
            p.Tap(() => Languages(p).FirstOrDefault(r => p.Find(r, "Name")?.GetComponent<Text>()?.Value == chosen), chosen ?? "another language");
            p.Until(() => Languages(p).Any(r => p.Find(r, "Selected") is not null && p.Find(r, "Name")?.GetComponent<Text>()?.Value == chosen), 300);
            p.File("chosen");
            p.Tap("LanguageSelectPopup/Window/Close");
            p.Until(() => p.Find("LanguageSelectPopup") is null, 300);
            p.Until(() => p.TextOf("SettingPopup/Window/Title") != english, 300);
            other = p.TextOf("SettingPopup/Window/Title");
        }, () => other is not null && other != english, "the settings read in the other language");
        _out.WriteLine($"  '{english}' in {chosen}: '{other}'");
        Step("language-back", () =>
        {
            Assert.True(p.ScrollInto(() => p.Find("SettingPopup/Language/Change")), "the language row scrolls into view");
            p.Tap("SettingPopup/Language/Change");
            p.Until(() => Languages(p).Length > 1, 300);
            p.Tap(() => Languages(p).FirstOrDefault(r => p.Find(r, "Name")?.GetComponent<Text>()?.Value == "English"), "English");
            p.Until(() => Languages(p).Any(r => p.Find(r, "Selected") is not null && p.Find(r, "Name")?.GetComponent<Text>()?.Value == "English"), 300);
            p.Tap("LanguageSelectPopup/Window/Close");
        }, () => p.Find("LanguageSelectPopup") is null && p.TextOf("SettingPopup/Window/Title") == english, "the settings read in English again");
        p.Tap("SettingPopup/Window/Close");
        p.Until(() => p.Find("SettingPopup") is null, 300);
    }

    /// <summary>A player a while into chapter 2 on a folder of their own plays <paramref name="play"/>; then the game is
    /// closed and started again, and what the steps bought and earned is still there, the wheel's turns too. Its
    /// screenshots go under "features/<paramref name="name"/>" in the shots folder.</summary>
    /// <param name="startPopups">Whether what the start opens by itself is seen to before the play (else the play does it).</param>
    internal static void Play(DisplayFixture display, ITestOutputHelper output, string name, Action<System.Text.Json.Nodes.JsonNode>? more,
        Action<GamePlayer, Action<string, Action, Func<bool>, string>> play, bool startPopups = true)
    {
        display.EnsureAvailable();
        var shots = GamePlayer.ShotsFolder(Path.Combine("features", name));
        var data = Directory.CreateTempSubdirectory("tw-features-").FullName;
        using var p = GamePlayer.StartInChapterTwo(display, data, shots, more, startPopups);
        var steps = new FeatureSteps(p, shots, output.WriteLine);
        void Step(string title, Action act, Func<bool> changed, string what) => steps.Step(title, act, changed, what);
        Assert.Empty(p.StepFaults());
        play(p, Step);

        // What the steps bought and earned, as the screen shows it: the wallets but the cash, which the floor keeps
        // changing, and the wheel's count of turns.
        var kept = Wallets(p);
        string? turns = null;
        Step("restart", () =>
        {
            OpenWheel(p);
            turns = p.TextOf("DailySpinComponent/Spins/Text");
            p.Tap("DailySpinComponent/Close");
            p.Tap("MiniGameOperationsPopup/Window/Close");
            p.Restart();
            Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1800), "the floor did not open again");
            // What a start offers by itself (the welcome story, an offer) is closed as a player closes it.
            p.Frames(240);
            for (var i = 0; i < 4 && TopPopup(p) is { } top; i++)
            {
                p.Tap(() => p.Find(top.GameObject, "Window/Close"), top.GameObject.Name + "'s close");
                p.Until(() => TopPopup(p) != top, 300);
                p.Frames(120);
            }
        }, () => Wallets(p).SequenceEqual(kept), $"the wallets come back as they were: {string.Join(", ", kept)}");
        Step("restart-wheel", () => OpenWheel(p),
            () => turns is not null && p.TextOf("DailySpinComponent/Spins/Text") == turns, $"the wheel still counts the turns played ({turns})");
        p.Tap("DailySpinComponent/Close");
        p.Tap("MiniGameOperationsPopup/Window/Close");
        Report(p, shots, output.WriteLine);
    }

    /// <summary>Each HUD wallet but the cash, with what it holds.</summary>
    internal static string[] Wallets(GamePlayer p) =>
        p.Find("HUD") is not { } hud ? [] : FeaturePlayer.Descendants(hud)
            .Where(static o => o.ActiveInHierarchy && o.Name != "Cash" && o.GetComponent<InventoryComponent>()?.InventorySetting?.State is not null)
            .Select(static o => $"{o.Name} {o.GetComponent<InventoryComponent>()!.InventorySetting!.State!.Container.CurrentValue}").ToArray();

    /// <summary>Frame time and main-thread bytes per frame over the run, then over each start, with the game time played.</summary>
    internal static void Report(GamePlayer p, string shots, Action<string> log)
    {
        string Summary(string name, int from, int to)
        {
            var ms = p.FrameMs.Skip(from).Take(to - from).Order().ToArray();
            var bytes = p.FrameBytes.Skip(from).Take(to - from).Order().ToArray();
            string At(double[] sorted, double q) => sorted[(int)Math.Min(sorted.Length - 1, q * sorted.Length)].ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            return $"{name}: frames {ms.Length} ({ms.Length / 60.0:0} s of game clock at normal speed): median {At(ms, 0.5)} ms, p99 {At(ms, 0.99)} ms, worst {At(ms, 1)} ms; "
                + $"allocated per frame: median {bytes[bytes.Length / 2]} B, mean {bytes.Average():0} B, worst {bytes[^1]} B";
        }
        var lines = new List<string> { Summary("whole run", 0, p.FrameMs.Count) };
        var ends = p.Starts.Skip(1).Append(p.FrameMs.Count).ToArray();
        for (var i = 0; i < p.Starts.Count; i++) lines.Add(Summary($"start {i + 1}", p.Starts[i], ends[i]));
        foreach (var line in lines) log(line);
        File.WriteAllLines(Path.Combine(shots, "frames.txt"), lines);
    }

    /// <summary>Waits for the wheel's turns to end and collects what they won: one prize in its popup, several in the
    /// list, a briefcase opened card by card.</summary>
    private static void CollectSpin(GamePlayer p)
    {
        // The wheel's buttons stay locked from the first turn until its prizes have been handed over; the stand-in ad
        // plays before the free turn starts.
        var wheel = p.All().Select(static o => o.GetComponent<global::DailySpinComponent>()).First(static w => w is not null)!;
        if (!p.Until(() => wheel.IsPurchasedButtonLocked.IsLocked, 1800)) throw p.Failed("The wheel never started turning.");
        bool Prize() => p.Find("DailySpinSingleRewardPopup/ButtonCollect") is not null || p.Find("TrunkCollectionPopup") is not null
            || p.Find("BoostPurchasePopup/Continue") is not null
            || p.Find("ClaimDailySpinRewardsPopup") is not null;
        for (var round = 0; round < 8; round++)
        {
            p.Until(() => Prize() || !wheel.IsPurchasedButtonLocked.IsLocked, 2400);
            if (p.Find("DailySpinSingleRewardPopup/ButtonCollect") is not null) PressWhenReady(p, "DailySpinSingleRewardPopup/ButtonCollect");
            else if (p.Find("ClaimDailySpinRewardsPopup") is not null)
            {
                // A tap takes each reward in turn; the list then waits for its continue.
                for (var i = 0; i < 16 && !p.CanPress("ClaimDailySpinRewardsPopup/ButtonContinue"); i++)
                {
                    // A briefcase among them opens over the list, card by card.
                    if (p.Find("TrunkCollectionPopup") is not null) OpenBriefcase(p);
                    // A boost won says so over the list.
                    else if (p.Find("BoostPurchasePopup/Continue") is not null) p.Tap("BoostPurchasePopup/Continue");
                    else p.TryTap(() => p.Find("ClaimDailySpinRewardsPopup/Body/Reveal"), 120);
                    p.Frames(40);
                }
                PressWhenReady(p, "ClaimDailySpinRewardsPopup/ButtonContinue");
            }
            else if (p.Find("TrunkCollectionPopup") is not null) OpenBriefcase(p);
            else if (p.Find("BoostPurchasePopup/Continue") is not null) p.Tap("BoostPurchasePopup/Continue");
            else return;
            p.Frames(30);
        }
    }

    /// <summary>Presses the button once it takes presses (a prize's collect waits for its count).</summary>
    internal static void PressWhenReady(GamePlayer p, string path)
    {
        if (!p.Until(() => p.CanPress(path), 1200)) throw p.Failed($"'{path}' never took presses.");
        p.Tap(path);
    }

    /// <summary>Opens the briefcase on screen a card a tap, then collects; gives the taps that showed a card.</summary>
    private static int OpenBriefcase(GamePlayer p)
    {
        var taps = 0;
        for (var i = 0; i < 12 && p.Find("TrunkCollectionPopup/ButtonCollect")?.GetComponent<RectTransform>() is not { CanvasRect.Width: > 50 }; i++)
        {
            if (p.TryTap(() => p.Find("TrunkCollectionPopup/Briefcase"), 240)) taps++;
            p.Frames(40);
        }
        p.Tap("TrunkCollectionPopup/ButtonCollect");
        p.Until(() => p.Find("TrunkCollectionPopup") is null, 300);
        return taps;
    }

    private static Tarnwicks.Engine.GameObject? Buy(GamePlayer p, string caption, string? section = null) =>
        p.ShopCard(caption, section) is { } card ? p.Find(card, "Buy") : null;

    internal static BasePopup? TopPopup(GamePlayer p) =>
        p.All().Select(static o => o.GetComponent<PopupManager>()).OfType<PopupManager>().SelectMany(static m => m.ActivePopups).LastOrDefault();

    /// <summary>The wheel from its HUD button, past its teaser when that comes first.</summary>
    private static void OpenWheel(GamePlayer p)
    {
        p.Tap("HUD/DailySpin");
        p.Until(() => p.Find("SpinGameAdPopup/ButtonStart") is not null || p.TextOf("DailySpinComponent/Spins/Text") is not null, 600);
        if (p.Find("SpinGameAdPopup/ButtonStart") is not null) p.Tap("SpinGameAdPopup/ButtonStart");
        p.Until(() => p.TextOf("DailySpinComponent/Spins/Text") is not null && p.Find("SpinGameAdPopup") is null, 600);
    }

    /// <summary>The rows of the language list.</summary>
    private static Tarnwicks.Engine.GameObject[] Languages(GamePlayer p) =>
        p.Find("LanguageSelectPopup") is { } popup ? FeaturePlayer.Descendants(popup).Where(static o => o.Name == "Language" && o.ActiveInHierarchy).ToArray() : [];

    /// <summary>The points of the page shown, on its bar.</summary>
    private static string? BarPoints(GamePlayer p) =>
        p.TextOf("AchievementsPopup/Bar/Inside/Points");

    /// <summary>The first quest row on the achievements' page whose collect takes presses.</summary>
    private static Tarnwicks.Engine.GameObject? ClaimableQuest(GamePlayer p) =>
        p.All().FirstOrDefault(o => o.Name == "Quest" && o.ActiveInHierarchy && p.Find(o, "Collect")?.GetComponent<UIButtonRenderer>() is { CanInteract: true });

    internal static double Number(string? text) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : double.NaN;

    /// <summary>What the wallet behind a HUD counter holds (the counter itself counts towards a change for a moment).</summary>
    internal static double Amount(GamePlayer p, string counter) =>
        p.Find(counter)?.GetComponent<InventoryComponent>()?.InventorySetting?.State?.Container.CurrentValue ?? double.NaN;
}

public sealed class FeatureGamesPlayTests(DisplayFixture display, ITestOutputHelper output) : IClassFixture<DisplayFixture>
{
    [SkippableFact]
    public void The_fight_the_puzzle_and_the_inventory_once_with_the_mouse_and_kept_over_a_restart() =>
        FeaturePlayTests.Play(display, output, "games", SavedGame.ClaimDailyReward, new FeaturePlayTests(display, output).Games);
}

public sealed class FeatureLanguagePlayTests(DisplayFixture display, ITestOutputHelper output) : IClassFixture<DisplayFixture>
{
    [SkippableFact]
    public void Another_language_and_back_once_with_the_mouse_and_kept_over_a_restart() =>
        FeaturePlayTests.Play(display, output, "language", SavedGame.ClaimDailyReward, new FeaturePlayTests(display, output).Language);
}
