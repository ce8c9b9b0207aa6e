/*
 * Plays one long scripted session as a chain of named steps, each an action that drives the
 * window, a check that must then hold and a sentence saying what was expected. Actions leave their
 * readings in locals declared just outside them, because the checks and the printed log lines need
 * them after the popups they came from have closed. The steps share one game and depend on their
 * order: the seeded save feeds the card, boost and goal steps, and the readings taken before the
 * restart are what the screens are compared with after it. The helpers at the end build the seeded
 * JSON, read values off the screen, steer the truck and play a second account against the same
 * backend.
 */
using System.Text.Json.Nodes;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using Xunit.Abstractions;

namespace Tarnwicks.App.Tests.Play;

/// <summary>The features around the floor, once each, in the real window with the pointer only, from a player a while
/// into chapter 2 who holds the foreman's card with a copy to spare and a coin boost, and whose chapter's barrier goal
/// waits: the outfits' introduction and an outfit worn, the goal's truck run, a card levelled, the inventory's boost
/// used, the pigeon caught, the week's tournament joined, a second player of the same backend befriended with a gift
/// each way. Then the game is closed and started again, and what the steps earned is still there. Beside the first
/// feature run, so the runs can be filtered apart; the shots are under "side-features".</summary>
public sealed class SideFeaturePlayTests : IClassFixture<DisplayFixture>
{
    /// <summary>
    /// Picks out the card twice: as the entry to seed in the save, and as the setting whose live
    /// state the outfit and level checks read.
    /// </summary>
    private const string Foreman = "char-foreman";
    private const string HardHat = "outfit-foreman-hardhat";

    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public SideFeaturePlayTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    [SkippableFact]
    public void The_side_features_once_with_the_mouse_and_all_of_it_kept_over_a_restart()
    {
        _display.EnsureAvailable();
        var shots = GamePlayer.ShotsFolder("side-features");
        // A new, uniquely named folder on each run, so the game cannot pick up a save left by an
        // earlier one.
        var data = Directory.CreateTempSubdirectory("tw-side-features-").FullName;
        using var p = GamePlayer.StartInChapterTwo(_display, data, shots, factory =>
        {
            // The level-up step relies on this entry: the card has to be unlocked to be opened,
            // and the check later expects exactly one rise, to level 2.
            Saved(factory, "characterCard", Foreman, card =>
            {
                card["isUnlocked"] = Value(true);
                card["collectedCount"] = Value(2);
            });
            Saved(factory, "inventory", "cobblewick-Renown", wallet => wallet["current"] = Value(40.0));
            // Exactly one boost is owned, so using it empties the stock; the inventory step counts
            // on the card being gone afterwards.
            Saved(factory, "boost", "boost-coins-x2", boost => boost["inventory"] = Value(1));
            // The chapter's first goals are done and its barrier goal waits to be collected: its reward is a truck run.
            var goals = new JsonArray();
            // Five goals carry status 3 and the barrier goal status 2. Once the truck step
            // collects that sixth one, the season panel must read "6/7 goals", so adding an entry
            // or changing a status here changes that expected text.
            foreach (var (id, kind, status) in new[]
            {
                ("season-2-goal-1", "UpgradeMarketGoalState", 3), ("season-2-goal-2", "UpgradeWarehouseGoalState", 3),
                ("season-2-goal-3", "CollectResourceGoalState", 3), ("season-2-goal-4", "UnlockWorkstationGoalState", 3),
                ("season-2-goal-5", "ReachWorkstationBigUpgradeGoalState", 3), ("season-2-goal-7", "UnlockBarrierGoalState", 2),
            })
                goals.Add(new JsonObject { ["$type"] = $"Tarnwicks.State.Entity.Goals.{kind}, Tarnwicks", ["$s"] = new JsonObject { ["$v"] = id }, ["status"] = Value(status) });
            // Replaces the whole goal list of the save instead of merging into it, so the chapter
            // starts with just these six entries.
            factory["season"]!["Value"]!["goalState"] = goals;
            // The outfits' introduction is still to come.
            if (factory.Parent?.Parent is JsonObject player) player["outfitRewardClaimed"] = false;
        });
        var steps = new FeatureSteps(p, shots, _out.WriteLine);
        // Found once and read up to the level-up check. After the restart the test goes by what
        // the card's popup shows, not by this reference.
        var foreman = Card(p);

        // The introduction hands out the first outfits, then the hand leads to the foreman's card to wear one.
        var wornShown = false;
        steps.Step("outfit", () =>
        {
            p.Tap("OutfitUnlockedPopup/Window/Body/Equip");
            FeaturePlayTests.PressWhenReady(p, "ClaimDailySpinRewardsPopup/ButtonContinue");
            // Each round waits until the hand points at something or the tutorial has ended, and
            // the second test of the tutorial leaves the loop in the latter case. Ten rounds are
            // the limit, so a hand that keeps pointing fails the step's check instead of looping
            // on.
            for (var i = 0; i < 10 && p.Until(() => p.Pointed() is not null || !TutorialRunning(p), 600) && TutorialRunning(p); i++)
            {
                // Read before the tap below: when the hand points at Close, that tap takes away
                // the popup whose tile is being looked at.
                if (p.Pointed()?.Name == "Close" && p.Find("CardUpgradePopup") is { } card) wornShown = OutfitSelected(p, card, "Hard hat");
                p.TapPointed();
                p.Frames(30);
            }
        }, () => !TutorialRunning(p) && wornShown && p.Find("CardUpgradePopup") is null && p.Find("CharacterCardCollectionPopup") is null
                 && foreman.State?.EquippedOutfit.Value?.Value?.ID == HardHat,
            "the hard hat is handed out and worn, its tile marked, and the cards close");
        // The calendar opens by itself on the first start of a day, and the chapter's offer takes its turn too.
        p.SeeToTheStartsPopups();
        // A popup still open here would lie over the HUD that the next step has to tap.
        Assert.Null(p.Find("DailyRewardPopup"));

        // The chapter's barrier goal pays a truck run: driven lane to lane past what the road lays out, each post's
        // reward taken.
        Tarnwicks.MiniOps.TruckDriving.Components.TruckGameComponent? game = null;
        // Starts below any passing value, and the two empty wallet lists below are equal to each
        // other, so a step that breaks off early cannot satisfy the check by its defaults.
        var passed = -1;
        string[] earned = [];
        string[] held = [], paid = [];
        steps.Step("truck", () =>
        {
            // The goal was seeded as ready to collect, so a missing mark means the seed was not
            // taken over. Asserting it here gives a clearer message than a failed tap further on.
            var collectible = p.Until(() => p.Find("HUD/Season/Running/Marks/Mark/Collectible") is not null, 300);
            Assert.True(collectible, "the barrier goal does not wait on the season panel");
            p.Tap("HUD/Season/Running");
            p.Tap("HUD/Season/GoalList/Goals/Goal/Collect");
            p.Tap("GoalStatusPopup/Collect");
            p.Tap("TruckGameComponent/Instructions/Start", 900);
            game = p.Component<Tarnwicks.MiniOps.TruckDriving.Components.TruckGameComponent>()!;
            // Taken once the run is open but before driving, and compared with the reading after
            // all claims. The check only asks that the two differ, because the rewards depend on
            // how far the truck gets.
            held = FeaturePlayTests.Wallets(p);
            Drive(p, game);
            p.Until(() => p.Find("TruckGameOverPopup/Claim") is not null, 600);
            p.Frames(30);
            // Read while the game over popup is still up, because claiming leads to the truck game
            // being taken down.
            passed = game.CurrentCheckPointIndex;
            // Collects the reward amounts for the log only. Counts whose third ancestor is named
            // "Missed" are left out, as they belong to rewards the run did not reach.
            earned = FeaturePlayer.Descendants(p.Find("TruckGameOverPopup")!).Where(static o => o.ActiveInHierarchy && o.Name == "Count" && o.Parent?.Parent?.Parent?.Name != "Missed")
                .Select(static o => o.GetComponent<Text>()?.Value ?? "").ToArray();
            p.File("over");
            p.Tap("TruckGameOverPopup/Claim");
            ClaimAll(p);
            p.Until(() => p.Find("TruckGameComponent") is null, 600);
            // Closes what the claim leaves behind, at most four popups. The goal's own popup goes
            // by its Ok button, the others by their Close; waiting for the top popup to change
            // keeps the next round from tapping one that is still closing.
            for (var i = 0; i < 4 && FeaturePlayTests.TopPopup(p) is { } top; i++)
            {
                if (p.Find("GoalStatusPopup/Ok") is not null) p.Tap("GoalStatusPopup/Ok");
                else p.Tap(() => p.Find(top.GameObject, "Window/Close"), top.GameObject.Name + "'s close");
                p.Until(() => FeaturePlayTests.TopPopup(p) != top, 300);
            }
            // The goal list was opened at the start of this step and may or may not have closed by
            // itself, hence the test before the tap.
            if (p.Find("HUD/Season/GoalList/Close") is not null) p.Tap("HUD/Season/GoalList/Close");
            p.Until(() => p.Find("HUD/Season/GoalList") is null, 120);
            paid = FeaturePlayTests.Wallets(p);
        }, () => passed >= 1 && p.Find("TruckGameComponent") is null && FeaturePlayTests.TopPopup(p) is null
                 && p.TextOf("HUD/Season/Running/Goals") == "6/7 goals" && !held.SequenceEqual(paid),
            "the truck passes a post at least, its rewards are paid and the goal counts as collected");
        _out.WriteLine($"  the truck passed {passed} posts and earned {string.Join(", ", earned)}: {string.Join(", ", held)} -> {string.Join(", ", paid)}");

        string? level = null;
        steps.Step("card-level", () =>
        {
            p.Tap("HUD/CharacterCards");
            p.Tap(() => p.WithText("Otto Brisk, Foreman"), "the foreman's card");
            p.Until(() => p.CanPress("CardUpgradePopup/LevelUp"), 300);
            p.File("before");
            p.Tap("CardUpgradePopup/LevelUp");
            p.Frames(60);
            p.File("confirm");
            // Works through whatever popups the level-up puts over the card, pressing the first
            // usable button of the four names, until the card's popup is on top again. With no
            // such button it stops, and the step's check decides.
            for (var i = 0; i < 4 && FeaturePlayTests.TopPopup(p) is { } top && top.GameObject.Name != "CardUpgradePopup"; i++)
            {
                var button = FeaturePlayer.Descendants(top.GameObject).FirstOrDefault(o => o.ActiveInHierarchy && o.Name is "Confirm" or "Ok" or "Buy" or "Continue"
                    && o.GetComponent<UIButtonRenderer>() is { CanInteract: true });
                if (button is null) break;
                // The button is looked at again when the tap is made, so one that has been hidden
                // meanwhile counts as missing.
                p.Tap(() => button.ActiveInHierarchy ? button : null, top.GameObject.Name + "'s " + button.Name);
                p.Frames(60);
            }
            p.Until(() => FeaturePlayTests.TopPopup(p)?.GameObject.Name == "CardUpgradePopup", 600);
            // Has to come before the Close tap, as the text is read from the open popup. The check
            // compares it with the card's state too, so screen and model must agree on level 2.
            level = p.TextOf("CardUpgradePopup/Window/Body/Level");
            p.Tap("CardUpgradePopup/Window/Close");
            p.Tap("CharacterCardCollectionPopup/Window/Close");
        }, () => level == "Level 2" && foreman.State?.Level.CurrentValue == 2 && FeaturePlayTests.TopPopup(p) is null,
            "the foreman's card reads level 2 and the cards close");

        // Searches afresh on each call, so the same function serves to tap the card and later to
        // show that it is gone. It gives null when no active object carries the component.
        GameObject? BoostCard() => p.All().FirstOrDefault(static o => o.ActiveInHierarchy && o.GetComponent<Tarnwicks.Scenes.Game.Popups.Inventory.BoostInfoCard>() is not null);
        string? multiplier = null;
        steps.Step("inventory-boost", () =>
        {
            p.Tap("SideMenu/Arrow");
            // The menu's entry is tapped only once the menu reports itself open; a tap during the
            // slide could miss it.
            p.Until(() => p.Find("SideMenu")?.GetComponent<SideMenuComponent>() is { IsOpen.CurrentValue: true }, 120);
            p.Tap("SideMenu/InventorySkin/Content/Face");
            p.Until(() => p.Find("InventoryInfoPopup/Window") is not null, 300);
            p.Tap(BoostCard, "the boost's card");
            p.Tap("BoostConfirmationPopup/Window/Body/Use");
            // The boost says it has started.
            p.Tap("BoostPurchasePopup/Continue");
            p.Until(() => p.Find("BoostConfirmationPopup") is null && BoostCard() is null, 300);
            p.File("used");
            p.Tap("InventoryInfoPopup/Window/Close");
            p.Until(() => p.Find("InventoryInfoPopup") is null, 300);
            p.Tap("SideMenu/Arrow");
            // The condition stores each reading as it polls, so after a timeout the variable still
            // holds the last text seen and the check fails on that.
            p.Until(() => (multiplier = Multiplier(p)) == "2x", 300);
        }, () => multiplier == "2x" && BoostCard() is null && FeaturePlayTests.TopPopup(p) is null,
            "the owned boost is used: its card goes from the inventory and the HUD's boosts read 2x");

        // The pigeon flies in over the game's minutes: the clock runs fast until it perches.
        var pigeon = p.All().Select(static o => o.GetComponent<PigeonComponent>()).First(static c => c is not null)!;
        string? parcel = null;
        double before = 0, after = 0;
        steps.Step("pigeon", () =>
        {
            // At twenty times the speed, one real second covers twenty seconds of game time. The
            // finally block puts the speed back even when the assertion throws, so the later steps
            // and their waits do not run fast.
            p.Engine.Time.TimeScale = 20;
            try { Assert.True(p.Until(() => pigeon.PigeonRewardSetting?.State?.Status.CurrentValue.Status == Tarnwicks.State.Entity.Rewards.PigeonStatus.Active, 3600), "the pigeon never perched"); }
            finally { p.Engine.Time.TimeScale = 1; }
            // The tap is a real pointer press at a place on the screen, so the pigeon has to be
            // inside the view first.
            Assert.True(p.ScrollTo(() => pigeon.ButtonPigeon?.GameObject), "the pigeon scrolls into view");
            p.File("perched");
            p.Tap(() => pigeon.ButtonPigeon?.GameObject, "the pigeon");
            p.Until(() => p.TextOf("PigeonRewardPopup/Window/Body/Amount") is not null, 300);
            parcel = p.TextOf("PigeonRewardPopup/Window/Body/Amount");
            // Null when the parcel's reward is not of the inventory kind, and the assertion below
            // then stops the step, since there would be no balance to compare.
            var wallet = (pigeon.PigeonRewardSetting?.Reward as Tarnwicks.Config.Entity.Rewards.InventoryRewardSetting)?.InventorySetting?.State;
            Assert.NotNull(wallet);
            // The balance before the reward is paid. With 100 here and 125 after collecting, the
            // check expects the popup to have read "+25".
            before = wallet!.Container.CurrentValue;
            p.Tap("PigeonRewardPopup/Window/Body/WatchAd/ButtonWatchAd");
            // Both must hold: the ad screen has gone and the collect button has come, since either
            // alone can be true while the other is still pending.
            Assert.True(p.Until(() => p.Find("StandInAdScreen") is null && p.Find("PigeonRewardPopup/ButtonCollect") is not null, 1800), "the parcel never opened");
            p.Tap("PigeonRewardPopup/ButtonCollect");
            p.Until(() => p.Find("PigeonRewardPopup") is null, 300);
            p.Frames(60);
            after = wallet.Container.CurrentValue;
        }, () => parcel is not null && parcel == "+" + (after - before).ToString(System.Globalization.CultureInfo.InvariantCulture) && FeaturePlayTests.TopPopup(p) is null
                 && pigeon.PigeonRewardSetting?.State?.Status.CurrentValue.Status == Tarnwicks.State.Entity.Rewards.PigeonStatus.CoolDown,
            "the parcel's reward is paid as its popup said and the pigeon flies off");
        _out.WriteLine($"  the parcel: {parcel} ({before} -> {after})");

        // The week's cup: joined from its coming-soon popup, which hands over to the standings.
        var cups = p.Component<Tarnwicks.Config.Entity.Tournaments.TournamentManager>()!;
        string? standing = null;
        steps.Step("tournament", () =>
        {
            p.Tap("HUD/TournamentButton/Parent");
            p.Tap("TournamentComingSoonPopup/ButtonJoin");
            // Waits for the standings' header, which shows that the join has gone through and the
            // coming-soon popup has handed over.
            p.Until(() => p.TextOf("TournamentActivePopup/Header/Active/Time") is not null, 600);
            p.Frames(60);
            standing = p.TextOf("TournamentActivePopup/Header/Active/Time");
            p.File("joined");
            p.Tap("TournamentActivePopup/Window/Close");
        }, () => standing is not null && cups.TournamentStatus.CurrentValue.Status == Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Joined
                 && FeaturePlayTests.TopPopup(p) is null,
            "the week's cup is joined and its standings show");
        _out.WriteLine($"  the cup: {standing}");

        // A second player on the same backend asks to be friends: the request is accepted from the friends' settings,
        // a gift is sent to the new friend, and the one the friend sends back is opened.
        using var friend = new SecondPlayer(p);
        string? name = null;
        double thanks = 0, opened = 0;
        bool sent = false, arrived = false;
        steps.Step("friends", () =>
        {
            var me = p.Component<Tarnwicks.Managers.GameStateManager>()!.PlayerID.CurrentValue!;
            // Must come before the calls below, which use the friend's id; that id is null until
            // the account has been made.
            friend.SignUp();
            // The two ids are placed the other way round from the gift call further down: here
            // PlayFabId is the player who will be shown the request and the friend stands in the
            // list, there PlayFabId is the sender.
            friend.Call<Tarnwicks.Server.CloudScripts.AddFriendRequestRequest, Tarnwicks.Server.CloudScripts.AddFriendRequestResult>(
                new Tarnwicks.Server.CloudScripts.AddFriendRequestRequest { PlayFabId = me, FriendPlayFabId = [friend.Id!] });
            p.Tap("HUD/FriendsButton");
            p.Tap("FriendsPopup/Window/Body/Settings");
            p.Until(() => p.Find("FriendsSettingPopup/Requests/Accept") is not null || p.Find("FriendsSettingPopup") is null, 600);
            p.File("request");
            p.Tap("FriendsSettingPopup/Requests/Accept");
            p.Until(() => p.Find("FriendsSettingPopup/Requests/Accept") is null, 600);
            p.Tap("FriendsSettingPopup/Window/Close");
            p.Until(() => p.Find("FriendsSettingPopup") is null, 300);
            Assert.True(p.Until(() => p.Find("FriendsPopup/Friend/Gift/Send/SendGift") is not null, 900), "the new friend never showed in the list");
            name = p.TextOf("FriendsPopup/Friend/Name");
            p.Tap("FriendsPopup/Friend/Gift/Send/SendGift");
            // The grey gift takes the place of the send button, which is how the screen tells that
            // the gift has gone out.
            sent = p.Until(() => p.Find("FriendsPopup/Friend/Gift/Grey") is not null, 900);
            // Read after sending and before the friend's gift is opened, so the later rise comes
            // from opening alone.
            thanks = Number(p.TextOf("FriendsPopup/Window/Body/Currency/Amount"));
            p.File("sent");
            p.Tap("FriendsPopup/Window/Close");
            p.Until(() => p.Find("FriendsPopup") is null, 300);
            // The friend sends one back; the list shows it on its next opening.
            friend.Call<Tarnwicks.Server.CloudScripts.SendFriendGiftRequest, Tarnwicks.Server.CloudScripts.SendFriendGiftResult>(
                new Tarnwicks.Server.CloudScripts.SendFriendGiftRequest { PlayFabId = friend.Id, FriendPlayFabId = me });
            p.Tap("HUD/FriendsButton");
            Assert.True(p.Until(() => p.Find("FriendsPopup/Friend/Gift/Recieve/RecieveGift") is not null, 900), "the friend's gift never showed");
            p.Tap("FriendsPopup/Friend/Gift/Recieve/RecieveGift");
            p.Until(() => Number(p.TextOf("FriendsPopup/Window/Body/Currency/Amount")) > thanks, 900);
            opened = Number(p.TextOf("FriendsPopup/Window/Body/Currency/Amount"));
            p.File("opened");
            p.Tap("FriendsPopup/Window/Close");
            // Asks the backend from the friend's side, so the step shows that the gift reached the
            // other account and not only that this screen says so.
            arrived = friend.HasGiftFrom(me);
        }, () => sent && arrived && opened > thanks && name == SecondPlayer.Name && p.Find("FriendsPopup") is null,
            "the friend's request is accepted, a gift goes to the friend and the friend's gift is opened");
        _out.WriteLine($"  the friend {name}: thanks {thanks} -> {opened}");

        // What the steps earned, as the screen shows it after a restart.
        var kept = FeaturePlayTests.Wallets(p);
        steps.Step("restart", () =>
        {
            p.Restart();
            Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1800), "the floor did not open again");
            p.Frames(240);
            // Popups that open at the start are closed one by one; the extra frames give the next
            // one in turn time to appear before the loop decides that none is left.
            for (var i = 0; i < 4 && FeaturePlayTests.TopPopup(p) is { } top; i++)
            {
                p.Tap(() => p.Find(top.GameObject, "Window/Close"), top.GameObject.Name + "'s close");
                p.Until(() => FeaturePlayTests.TopPopup(p) != top, 300);
                p.Frames(120);
            }
        }, () => FeaturePlayTests.Wallets(p).SequenceEqual(kept) && Multiplier(p) == "2x", $"the wallets come back as they were ({string.Join(", ", kept)}) and the boost still runs");
        string? levelAgain = null;
        var wornAgain = false;
        steps.Step("restart-cards", () =>
        {
            p.Tap("HUD/CharacterCards");
            p.Tap(() => p.WithText("Otto Brisk, Foreman"), "the foreman's card");
            p.Until(() => p.TextOf("CardUpgradePopup/Window/Body/Level") is not null, 300);
            p.Frames(30);
            levelAgain = p.TextOf("CardUpgradePopup/Window/Body/Level");
            wornAgain = p.Find("CardUpgradePopup") is { } card && OutfitSelected(p, card, "Hard hat");
            p.File("foreman");
            p.Tap("CardUpgradePopup/Window/Close");
            p.Tap("CharacterCardCollectionPopup/Window/Close");
        }, () => levelAgain == "Level 2" && wornAgain && FeaturePlayTests.TopPopup(p) is null, "the foreman is still at level 2 and wears the hard hat");
        // Unlike most steps, this one leaves its popup open, because the check reads the standings
        // from it. The popup is closed after the step, and so is the friends' one below.
        steps.Step("restart-tournament", () => p.Tap("HUD/TournamentButton/Parent"),
            () => p.TextOf("TournamentActivePopup/Header/Active/Time") is not null, "the cup is still joined: its standings open");
        p.Tap("TournamentActivePopup/Window/Close");
        p.Until(() => FeaturePlayTests.TopPopup(p) is null, 300);
        steps.Step("restart-friends", () =>
        {
            p.Tap("HUD/FriendsButton");
            p.Until(() => p.TextOf("FriendsPopup/Friend/Name") is not null, 900);
        }, () => p.TextOf("FriendsPopup/Friend/Name") == SecondPlayer.Name && Number(p.TextOf("FriendsPopup/Window/Body/Currency/Amount")) == opened,
            $"the friend is still listed and the opened gift's {opened} still held");
        p.Tap("FriendsPopup/Window/Close");
        FeaturePlayTests.Report(p, shots, _out.WriteLine);
    }


    /// <summary>The HUD's boost total ("2x"), its glyphs read in order.</summary>
    private static string? Multiplier(GamePlayer p) =>
        p.Find("HUD/GeneratorBoost/Total") is { } total
            ? string.Concat(FeaturePlayer.Descendants(total).Where(static o => o.ActiveInHierarchy && o.Name.StartsWith("Glyph", StringComparison.Ordinal))
                .Select(static o => o.GetComponent<Text>()?.Value))
            : null;

    /// <summary>Drives the run to its end: whenever an obstacle of the post being driven comes near in the truck's lane,
    /// a swipe takes the truck to the other lane, once what stands there has gone by. Gives up after two game minutes.</summary>
    private static void Drive(GamePlayer p, Tarnwicks.MiniOps.TruckDriving.Components.TruckGameComponent game)
    {
        // Distances along the road from the truck. An obstacle counts as near below 3 ahead, and
        // as gone by once it is 1.3 or more behind.
        const float Near = 3f, Clear = 1.3f;
        var road = game.TruckEnvironmentComponent!;
        var truck = game.TruckComponent!;
        for (var frame = 0; frame < 7200 && p.Find("TruckGameOverPopup") is null; frame++)
        {
            // A lane change under way has MoveSeconds other than zero; waiting for it to end keeps
            // a second swipe from being made on a lane position that is still moving.
            if (game.IsPlaying && game.CurrentCheckPoint.Value is { } checkpoint && truck.MoveSeconds == 0)
            {
                // Dy is positive ahead of the truck and negative behind it. Obstacles just passed
                // stay in the list, since swerving beside them would still hit them.
                var ahead = checkpoint.ObstaclePositions().Select(o => (Right: o.X > 0, Dy: o.Y - road.Offset - Tarnwicks.MiniOps.TruckDriving.Components.TruckGameComponent.TruckY))
                    .Where(o => o.Dy > -Clear).ToArray();
                var right = truck.X > 0;
                // Changes lane only when the own lane is blocked and the other is free. With an
                // obstacle at 2.5 in the own lane and one at -1 in the other, the truck waits;
                // when the latter drops to -1.3 it leaves the list and the swipe is made.
                if (ahead.Any(o => o.Right == right && o.Dy < Near) && !ahead.Any(o => o.Right != right && o.Dy < Near))
                {
                    // The swipe starts at the middle of its range and goes 200 to the left from
                    // the right lane, 200 to the right from the left one.
                    var at = new System.Numerics.Vector2(540, 1300);
                    p.Drag(at, at with { X = right ? 340 : 740 }, frames: 2);
                    // The drag has already run frames of its own, so the single frame below is
                    // skipped and the road is looked at again at once.
                    continue;
                }
            }
            p.Frames(1);
        }
    }

    /// <summary>Takes every reward of the claim list: a tap reveals each, then continue.</summary>
    private static void ClaimAll(GamePlayer p)
    {
        // Returns quietly when no claim list comes up; the caller's check on the wallets then
        // shows whether anything was paid.
        if (!p.Until(() => p.Find("ClaimDailySpinRewardsPopup") is not null, 300)) return;
        for (var i = 0; i < 16 && !p.CanPress("ClaimDailySpinRewardsPopup/ButtonContinue"); i++)
        {
            // A boost among the rewards opens its own popup over the list, which has to go before
            // the next reward can be revealed.
            if (p.Find("BoostPurchasePopup/Continue") is not null) p.Tap("BoostPurchasePopup/Continue");
            else p.TryTap(() => p.Find("ClaimDailySpinRewardsPopup/Body/Reveal"), 120);
            p.Frames(40);
        }
        FeaturePlayTests.PressWhenReady(p, "ClaimDailySpinRewardsPopup/ButtonContinue");
        p.Until(() => p.Find("ClaimDailySpinRewardsPopup") is null, 300);
    }

    /// <summary>
    /// Missing or unreadable text gives NaN, for which greater-than and equality are both false, so
    /// an amount absent from the screen cannot pass a check by chance. The invariant culture keeps
    /// the machine's decimal sign out of it.
    /// </summary>
    private static double Number(string? text) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : double.NaN;

    /// <summary>Another player of the game's own backend, without a window: an account of its own and the calls its
    /// game would make.</summary>
    private sealed class SecondPlayer : IDisposable, Tarnwicks.Server.IInternetAvailability
    {
        /// <summary>
        /// One client serves both the service and the transport, and is owned and disposed here.
        /// </summary>
        private readonly HttpClient mHttp = new();
        private readonly Tarnwicks.Server.BackendServiceClient mClient;
        private readonly Tarnwicks.Server.BackendTransport mTransport;

        private readonly GamePlayer mGame;

        public SecondPlayer(GamePlayer game)
        {
            mGame = game;
            mClient = new Tarnwicks.Server.BackendServiceClient(mHttp, Tarnwicks.Server.BackendHost.Address + "/service");
            mTransport = new Tarnwicks.Server.BackendTransport(mHttp, mClient, this);
        }

        /// <summary>
        /// The transport asks this object whether it may call; the second player counts as online
        /// throughout.
        /// </summary>
        public bool IsInternetAvailable => true;

        /// <summary>Runs the call beside the game, whose frames go on meanwhile (the backend answers on the pool).</summary>
        private T Wait<T>(Func<Task<T>> call)
        {
            // The call runs on the thread pool while this thread keeps the game's frames going.
            // Until also ends for a failed task, and GetResult then throws the task's own
            // exception, without blocking since the task is complete.
            var task = Task.Run(call);
            Assert.True(mGame.Until(() => task.IsCompleted, 1800), "the backend never answered the second player");
            return task.GetAwaiter().GetResult();
        }

        public string? Id { get; private set; }

        public const string Name = "Nell Ledger";

        /// <summary>Makes the account; gives its id.</summary>
        public string SignUp()
        {
            // A fresh random custom id gives each sign-up a new account, so friends or gifts of
            // earlier runs cannot show up in the lists.
            var (login, error) = Wait(() => mTransport.MakeAsync<Tarnwicks.Server.LoginWithCustomIDRequest, Tarnwicks.Server.LoginResult>(mClient.LoginWithCustomID,
                new Tarnwicks.Server.LoginWithCustomIDRequest { CustomId = "friend-" + Guid.NewGuid().ToString("N"), CreateAccount = true }));
            Assert.True(error is null, error?.ToString());
            // A game names its player at once, as the first start does.
            var (_, named) = Wait(() => mTransport.MakeAsync<Tarnwicks.Server.UpdateUserTitleDisplayNameRequest, Tarnwicks.Server.UpdateUserTitleDisplayNameResult>(
                mClient.UpdateUserTitleDisplayName, new Tarnwicks.Server.UpdateUserTitleDisplayNameRequest { DisplayName = Name }));
            Assert.True(named is null, named?.ToString());
            // The id is stored only after both the login and the naming have succeeded.
            return Id = login!.PlayFabId!;
        }

        public void Call<TRequest, TResponse>(TRequest request) where TRequest : Tarnwicks.Server.CloudScripts.BaseCloudScriptRequest
            where TResponse : Tarnwicks.Server.CloudScripts.BaseCloudScriptResponse
        {
            var (_, error) = Wait(() => mTransport.ExecuteCloudScript<TRequest, TResponse>(request));
            Assert.True(error is null, error?.ToString());
        }

        /// <summary>Whether a gift of that player waits in this one's friends list.</summary>
        public bool HasGiftFrom(string player)
        {
            var (friends, error) = Wait(() => mTransport.ExecuteCloudScript<Tarnwicks.Server.CloudScripts.GetFriendsRequest, Tarnwicks.Server.CloudScripts.GetFriendsResult>(
                new Tarnwicks.Server.CloudScripts.GetFriendsRequest { PlayFabId = Id }));
            // An error or an empty answer counts as no gift, so the friends step fails in its
            // check and not here.
            return error is null && friends?.Friends?.Any(f => f.FriendPlayFabId == player && f.hasGift) == true;
        }

        public void Dispose() => mHttp.Dispose();
    }

    /// <summary>
    /// False as well when there is no tutorial controller, so the outfit loop ends then instead of
    /// waiting for a hand.
    /// </summary>
    private static bool TutorialRunning(GamePlayer p) => p.Component<Tarnwicks.Story.TutorialController>()?.IsActiveLock.IsLocked == true;

    /// <summary>Whether the outfit tile of that name in the card's popup is marked as worn.</summary>
    private static bool OutfitSelected(GamePlayer p, GameObject popup, string name) =>
        FeaturePlayer.Descendants(popup).Any(o => o.ActiveInHierarchy && o.Name == "PresetOutfitCard"
            && p.Find(o, "Name")?.GetComponent<Text>()?.Value == name && p.Find(o, "Selected") is not null);

    /// <summary>
    /// Single throws when the card is missing or listed twice, which stops the test before any step
    /// relies on the wrong one.
    /// </summary>
    private static CharacterCardSetting Card(GamePlayer p) =>
        p.Component<Tarnwicks.Managers.GameStateManager>()!.DefaultFactory!.Cards!.OfType<CharacterCardSetting>().Single(static c => c.ID == Foreman);

    /// <summary>
    /// Builds the saved form of a value that may be unset: Value(2) becomes {"Value": 2,
    /// "HasValue": true}. Each call makes a new object, as a JSON node can have only one parent.
    /// </summary>
    private static JsonObject Value(JsonNode value) => new() { ["Value"] = value, ["HasValue"] = true };

    /// <summary>Edits the saved entry of that id in the factory's list, made when the game has not saved one yet.</summary>
    private static void Saved(JsonNode factory, string list, string id, Action<JsonNode> edit)
    {
        // A list that is missing, or is not an array, is replaced by an empty one that is attached
        // to the save at once, so entries added below land in the tree.
        if (factory[list] is not JsonArray entries) factory[list] = entries = new JsonArray();
        var entry = entries.FirstOrDefault(e => e?["$s"]?["$v"]?.GetValue<string>() == id);
        // The new entry holds nothing but its id, nested as $s and $v just as the lookup above
        // reads it; the edit adds the fields.
        if (entry is null) entries.Add(entry = new JsonObject { ["$s"] = new JsonObject { ["$v"] = id } });
        edit(entry);
    }
}
