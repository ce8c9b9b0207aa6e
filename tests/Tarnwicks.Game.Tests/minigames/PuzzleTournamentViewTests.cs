/*
 * Drives the tournament popups through their public methods and buttons and checks what the player
 * sees, pays and receives. A test usually joins cup-1, sets best scores, shows a popup and lets
 * frames run so that its bindings and server answers arrive; moving the clock past 2000 ends the
 * tournament under an open popup. Balances, locks, analytics events and the scripted manager's
 * posts are the evidence. Many tests call a popup's action directly, because the action has to
 * hold its own rules even when its button is hidden.
 */
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Skin.Entity;
using R3;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.MiniGame.Puzzle;
using Tarnwicks.MiniOps.PuzzleTournaments;
using Tarnwicks.MiniOps.PuzzleTournaments.Popups;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Server.Classes;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.MiniGames;

public sealed class PuzzleTournamentViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one starts with a fresh harness at
    /// clock 1500.
    /// </summary>
    private readonly PuzzleTournamentHarness _t = new();
    private readonly PopupManager _popups;

    public PuzzleTournamentViewTests()
    {
        _popups = _t.F.Popups;
        // The popups are placed in the default cache so that GetPopup finds them there.
        foreach (var template in PuzzleTournamentTemplates.Popups)
            _popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(_t.F.Make(template).GetComponent<BasePopup>()!);
    }

    public void Dispose() => _t.Dispose();

    private T Popup<T>() where T : BasePopup => _popups.GetPopup<T>()!;
    private PuzzleTournamentSetting Cup => _t.Cup("cup-1");
    /// <summary>
    /// Reads the premium inventory, which the super cash buttons spend and gem rewards fill. The
    /// diamond buttons take from DefaultAscensionInventory (coins) instead, so the name does not
    /// match those buttons. The setter adds the difference, which may be negative, to land on the
    /// exact value.
    /// </summary>
    private double Diamonds { get => Renown.Container.CurrentValue; set => Renown.Add(value - Renown.Container.CurrentValue, true, new OriginTrack("Test", null)); }
    private IInventoryState Renown => _t.F.Factory.DefaultPremiumInventory!.State!;

    /// <summary>
    /// Text under a LocalizedText is read from its StaticText, with the plain value as the
    /// fallback; a missing text gives null.
    /// </summary>
    private static string? Shown(Text? text) => text?.GetComponent<LocalizedText>() is { } l ? l.StaticText ?? text.Value : text?.Value;

    [Fact]
    public void A_stage_result_keeps_the_better_best_time_and_a_faster_one_is_posted()
    {
        _t.Join();
        Cup.StageOneLeaderboard.State!.BestScore = 4920;
        var popup = Popup<PuzzleStageCompletePopup>();
        var stage = _t.F.Factory.PuzzleGameSetting![0];
        // This run's 4905 is below the stored 4920, so the record stays and the post carries 4920,
        // not the result of the run.
        popup.Show(null!, stage, 4905, 0, () => { });
        _t.Settle();
        Assert.Equal(4920, Cup.StageOneLeaderboard.State.BestScore);
        Assert.Equal(4920, _t.Manager.Posts.Single().Score);
        Assert.True(popup.LeaderboardEntry!.GameObject.ActiveSelf);
        // Stage one has a single rank row, so only the first of the four reward slots is shown.
        Assert.Equal(new[] { true, false, false, false }, popup.StageRankRewards.Select(l => l.GameObject.ActiveSelf));

        var continued = 0;
        popup.ButtonContinue!.Click();
        popup.Show(null!, stage, 4950, 0, () => continued++);
        _t.Settle();
        popup.ButtonContinue.Click();
        Assert.Equal(4950, _t.Manager.Scores["group-cup-1-stage-1"]);
        // The callback passed to the second showing runs once on continue, and the popup closes.
        Assert.Equal(1, continued);
        Assert.False(popup.IsVisible.Value);
    }

    [Fact]
    public void A_stage_result_is_recorded_and_reported_once_however_often_the_status_changes_while_it_shows()
    {
        _t.Join();
        var records = 0;
        // Recording a score takes a sync lock with ScorePostLockTag, so lock changes seen while
        // that tag is held serve as the count of recordings.
        using var watch = _t.F.H.GameState.SyncLock.OnLockChanged.Subscribe(_ =>
        {
            if (_t.F.H.GameState.SyncLock.Locks.Any(l => l.Tag == PuzzleTournamentManager.ScorePostLockTag)) records++;
        });
        int Reported() => _t.F.H.Analytics.Events.Count(e => e.Name == "Puzzle Tournament Stage Complete");
        var popup = Popup<PuzzleStageCompletePopup>();
        var stage = _t.F.Factory.PuzzleGameSetting![0];
        popup.Show(null!, stage, 4905, 0, () => { });
        _t.Settle();
        // Each round drops the status to its default and brings the joined tournament back. The
        // popup redraws on that but must not record or report the same result again.
        for (var i = 0; i < 3; i++)
        {
            _t.Player.TimeSynced.Value = false;
            _t.Player.TimeSynced.Value = true;
            _t.Settle();
        }
        Assert.Equal(1, records);
        Assert.Equal(1, Reported());

        // Closing and showing again is a new result, so both counts go up by exactly one.
        popup.ButtonContinue!.Click();
        popup.Show(null!, stage, 4950, 0, () => { });
        _t.Settle();
        Assert.Equal(2, records);
        Assert.Equal(2, Reported());
        Assert.Equal(4950, Cup.StageOneLeaderboard.State!.BestScore);
    }

    /// <summary>
    /// Equal ends collapse to one number. This popup writes "4-10" without spaces, while the rank
    /// rewards popup writes "4 - 10".
    /// </summary>
    [Theory]
    [InlineData(1, 1, "1")]
    [InlineData(4, 10, "4-10")]
    public void A_stage_range_reads_as_one_rank_or_from_to(int from, int to, string text) =>
        Assert.Equal(text, PuzzleStageCompletePopup.RangeText(from, to));

    [Fact]
    public void The_attempt_summary_records_the_total_of_the_best_stage_times_and_a_new_attempt_needs_the_price()
    {
        _t.Join();
        Cup.MainLeaderboard.State!.BestScore = 4800;
        // The three stages take 60, 70 and 80 seconds, so the total of 210 offers 4790 against the
        // stored 4800.
        Cup.StageOneLeaderboard.State!.BestScore = 4940;
        Cup.StageTwoLeaderboard.State!.BestScore = 4930;
        Cup.StageThreeLeaderboard.State!.BestScore = 4920;
        var diamonds = _t.F.Factory.DefaultAscensionInventory;
        var popup = Popup<PuzzleRoundSummaryPopup>();
        popup.Show(null!);
        _t.Settle();
        Assert.Equal(4800, Cup.MainLeaderboard.State.BestScore); // 4790 is not better
        Assert.True(popup.ContainerLeaderboard[0].ActiveSelf);
        Assert.True(popup.ContainerTimer[0].ActiveSelf);

        // A diamond attempt costs 30 coins: 29 leave the button unavailable and one more makes it
        // available, so the price itself is enough.
        diamonds!.State!.Add(29, true, new OriginTrack("Test", null));
        Assert.False(popup.ButtonDiamonds!.IsAvailable);
        diamonds.State.Add(1, true, new OriginTrack("Test", null));
        Assert.True(popup.ButtonDiamonds.IsAvailable);

        // A super cash attempt costs 10, so with 7 the press must take nothing.
        Diamonds = 7;
        popup.ButtonSuperCash!.Click();
        Assert.Equal(7, Diamonds);
    }

    [Fact]
    public void The_attempt_summary_reports_the_attempt_once_even_when_the_tournament_ends_while_it_shows()
    {
        _t.Join();
        Cup.StageOneLeaderboard.State!.BestScore = 4940;
        Cup.StageTwoLeaderboard.State!.BestScore = 4930;
        Cup.StageThreeLeaderboard.State!.BestScore = 4920;
        int Reported() => _t.F.H.Analytics.Events.Count(e => e.Name == "Puzzle Tournament Attempt Complete");
        var popup = Popup<PuzzleRoundSummaryPopup>();
        popup.Show(null!);
        _t.Settle();
        // The clock passes the end at 2000 while the summary is open. The view switches to its
        // ended state, but the attempt has already been reported and stays at one event.
        _t.At(2100);
        _t.Settle();
        Assert.True(popup.ContainerEnded[0].ActiveSelf);
        Assert.Equal(1, Reported());

        // The guard against double reports lasts for one showing only; the next one counts as
        // another attempt.
        popup.Hide();
        popup.Show(null!);
        _t.Settle();
        Assert.Equal(2, Reported());
    }

    [Fact]
    public void The_lobby_spends_the_free_attempt_once_and_then_offers_paid_ones()
    {
        _t.Join();
        var popup = Popup<PuzzleTournamentStartPopup>();
        // A board that loads is needed here, because a failed load would give the free attempt
        // back and clear the flag.
        var holder = BoardHost(popup, withBoard: true);
        popup.Show();
        _t.Settle();
        Assert.True(popup.ButtonPlayFree!.GameObject.ActiveSelf);
        popup.PlayFree(Cup);
        Assert.True(Cup.State!.HasFreeAttemptUsed);
        // A second press with the free attempt already spent must leave the flag set.
        popup.PlayFree(Cup);
        _t.Settle();
        Assert.True(Cup.State.HasFreeAttemptUsed);
        EngineObject.DestroyImmediate(holder);
        // The tournament is still running at 1501, so the reopened lobby swaps the free button for
        // the two paid ones.
        _t.At(1501);
        popup.Hide();
        popup.Show();
        _t.Settle();
        Assert.False(popup.ButtonPlayFree.GameObject.ActiveSelf);
        Assert.True(popup.ButtonDiamonds!.GameObject.ActiveSelf && popup.ButtonSuperCash!.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task The_claim_pays_the_rank_rows_with_their_medal_and_leaves_the_tournament()
    {
        _t.Join();
        foreach (var board in Cup.Leaderboards) board.State!.BestScore = 4900;
        // With the player at 4900 between 4950 and 100, the player is second on each board.
        _t.Manager.Rivals = new[] { ("Ann", 4950.0), ("Bob", 100.0) };
        // Fetching joins each group and posts the best score. It has to happen before the clock
        // moves past the end, as the service would otherwise hold no score for the player and
        // Bob's 100 would rank higher.
        foreach (var board in Cup.Leaderboards) await _t.Manager.GetTournamentLeaderboard(Cup, board, default);
        _t.At(2500);
        Assert.Equal(TournamentStatusEnum.Completed, _t.Status.Status);
        // Gems are the premium inventory, so the 50 gems of row m2 show up in this balance.
        var gems = Renown.Container.CurrentValue;
        var bronze = _t.F.Factory.FactoryMedalSetting!.Single(m => m.ID == "bronze");

        var popup = Popup<PuzzleTournamentClaimRewardsPopup>();
        popup.Shown();
        _t.Settle();
        Assert.True(popup.MainRewardPreset!.CanClaimRewards);            // rank 2: 50 gems and a bronze medal
        Assert.False(popup.StageOneRewardPreset!.CanClaimRewards);       // rank 2 is outside its only row
        Assert.False(popup.StageTwoRewardPreset!.CanClaimRewards);       // no rows at all
        // The claim runs on after the click, so its payments and the leaving of the tournament are
        // checked only after Settle.
        popup.ButtonClaimRewards[0].Click();
        _t.Settle();
        Assert.Equal(gems + 50, Renown.Container.CurrentValue);
        Assert.Equal(1, bronze.State!.Inventory.Value);
        Assert.Null(_t.F.State.JoinedPuzzleTournament.Value);
        Assert.False(popup.IsVisible.Value);
    }

    [Fact]
    public async Task A_rank_whose_range_holds_only_a_medal_pays_the_medal()
    {
        _t.Join();
        foreach (var board in Cup.Leaderboards) board.State!.BestScore = 4900;
        // Three rivals above 4900 put the player at rank 4, inside row m3 (4-10), which has a
        // medal but no rewards list.
        _t.Manager.Rivals = new[] { ("Ann", 4990.0), ("Bob", 4980.0), ("Cid", 4970.0) };
        foreach (var board in Cup.Leaderboards) await _t.Manager.GetTournamentLeaderboard(Cup, board, default);
        _t.At(2500);
        var gems = Renown.Container.CurrentValue;
        var bronze = _t.F.Factory.FactoryMedalSetting!.Single(m => m.ID == "bronze");

        var popup = Popup<PuzzleTournamentClaimRewardsPopup>();
        popup.Shown();
        _t.Settle();
        var main = popup.MainRewardPreset!;
        Assert.True(main.CanClaimRewards);                               // rank 4: the 4-10 row, a bronze medal and nothing else
        Assert.True(main.ContainerMedal[0].ActiveSelf);
        // The medal does not count as a reward item: the block shows its "no rewards" part and its
        // medal together, while the popup as a whole still has something to claim.
        Assert.True(main.ContainerNoRewards[0].ActiveSelf);
        Assert.True(popup.ContainerHasRewards[0].ActiveSelf);
        popup.ButtonClaimRewards[0].Click();
        _t.Settle();

        Assert.Equal(1, bronze.State!.Inventory.Value);
        Assert.Equal(gems, Renown.Container.CurrentValue);
        Assert.Null(_t.F.State.JoinedPuzzleTournament.Value);
    }

    [Fact]
    public void A_claim_block_frames_a_drawn_pool_card_and_an_outfit_by_their_rarity_and_names_the_drawn_card()
    {
        var rare = new Tarnwicks.Config.Entity.Cards.CardTypeSetting { ID = "Rare" };
        var epic = new Tarnwicks.Config.Entity.Cards.CardTypeSetting { ID = "Epic" };
        var title = new Tarnwicks.Config.ContentText();
        title.ParseString("Lamplighter");
        var card = new Tarnwicks.Config.Entity.Cards.ResourceCardSetting { ID = "c-drawn", CardType = rare, Title = title };
        var pool = new Tarnwicks.Config.Entity.Rewards.CardRewardByCardPoolStaticSetting();
        // Fixes the card drawn from the pool, so the expected rarity and title are known in
        // advance.
        pool.Preset(card);
        var outfit = new Tarnwicks.Config.Entity.Rewards.CharacterOutfitRewardSetting
        {
            CardCount = 1,
            CharacterOutfit = new Tarnwicks.Outfits.Setting.CharacterOutfitSetting { ID = "o1", OutfitType = epic },
        };
        // Row m3 has no rewards of its own, so filling it here leaves exactly the two under test.
        // The change touches only this test's loaded factory.
        var range = Cup.MainLeaderboard.LeaderboardSetting!.LeaderboardRewards!.Single(r => r.RangeFrom == 4);
        range.InternalRewards = new Tarnwicks.Config.Entity.Rewards.BaseRewardSetting[] { pool, outfit };
        var popup = Popup<PuzzleTournamentClaimRewardsPopup>();
        var block = popup.MainRewardPreset!;

        // Rank 4 selects the row changed above; no server answer is needed because the entry is
        // passed in directly.
        block.Setup(new Tarnwicks.Server.Classes.LeaderboardEntry { Rank = 4, Score = 4900 }, Cup.MainLeaderboard);

        // The items appear in the order of InternalRewards: the card first, then the outfit.
        var (drawn, worn) = (block.RewardItems[0], block.RewardItems[1]);
        Assert.True(drawn.ContainerParent!.ActiveSelf);
        Assert.Equal((true, false), (drawn.ContainerRare!.ActiveSelf, drawn.ContainerEpic!.ActiveSelf));
        Assert.Equal(card.Title?.Resolve(), Shown(drawn.TextRewardTitle));
        Assert.True(worn.ContainerParent!.ActiveSelf);
        Assert.Equal((false, true), (worn.ContainerRare!.ActiveSelf, worn.ContainerEpic!.ActiveSelf));
    }

    [Fact]
    public async Task A_claim_while_the_tournament_still_runs_pays_nothing()
    {
        _t.Join();
        foreach (var board in Cup.Leaderboards) board.State!.BestScore = 4900;
        var gems = Renown.Container.CurrentValue;
        var popup = Popup<PuzzleTournamentClaimRewardsPopup>();
        popup.Shown();
        _t.Settle();
        // Calls the claim directly, past any button state. With a status of Joined instead of
        // Completed it must neither pay nor leave the tournament.
        await popup.ClaimRewardAsync(Cup, TournamentStatusEnum.Joined);
        Assert.Equal(gems, Renown.Container.CurrentValue);
        Assert.NotNull(_t.F.State.JoinedPuzzleTournament.Value);
    }

    [Fact]
    public void While_the_board_loads_a_second_press_in_the_lobby_pays_for_nothing()
    {
        _t.Join();
        // Marks the free attempt as used, leaving the paid ways as the ones on offer.
        Cup.State!.HasFreeAttemptUsed = true;
        var coins = _t.F.Factory.DefaultAscensionInventory!.State!;
        coins.Add(500, true, new OriginTrack("Test", null));
        Diamonds = 500;
        var lobby = Popup<PuzzleTournamentStartPopup>();
        // Puts a quiet board at the address the host loads from, so the attempt can really start.
        Tarnwicks.Engine.Assets.AssetSystem.Current.Catalogue.Register(PuzzleTemplates.BoardOf<PuzzleBoardTests.QuietBoard>(
            Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer.GetMiniGameAddress<PuzzleMiniGameComponent>()));
        var holder = new GameObject("MiniGames", null, active: false);
        var host = holder.AddComponent<Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer>();
        host.Construct(holder.AddComponent<Tarnwicks.Assets.GameObjectManager>(), null!, null!, _popups, null!);
        host.RootContainer = holder.Transform;
        lobby.ConstructMiniGames(host);
        lobby.Show();
        _t.Settle();

        // No frames run between the three presses, so the first board is still loading during the
        // other two. Only the first pays: 500 - 30 = 470 coins, and the premium balance stays at
        // 500.
        lobby.PlayDiamonds(Cup);
        lobby.PlayDiamonds(Cup);
        lobby.PlaySuperCash(Cup);
        Assert.Equal((470d, 500d), (coins.Container.CurrentValue, Diamonds));

        // Once the board is up, the next attempt is a new one.
        _t.Settle();
        // The lobby closes once the board is up, which also ends the blocking of further presses:
        // the next one takes another 30 and leaves 440.
        Assert.False(lobby.IsVisible.Value);
        lobby.PlayDiamonds(Cup);
        Assert.Equal(440d, coins.Container.CurrentValue);
        EngineObject.DestroyImmediate(holder);
    }

    // A mini-game host for the lobby; without a board at the puzzle's address its load fails.
    private GameObject BoardHost(PuzzleTournamentStartPopup lobby, bool withBoard)
    {
        var address = Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer.GetMiniGameAddress<PuzzleMiniGameComponent>();
        if (withBoard) Tarnwicks.Engine.Assets.AssetSystem.Current.Catalogue.Register(PuzzleTemplates.BoardOf<PuzzleBoardTests.QuietBoard>(address));
        var holder = new GameObject("MiniGames", null, active: false);
        var host = holder.AddComponent<Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer>();
        host.Construct(holder.AddComponent<Tarnwicks.Assets.GameObjectManager>(), null!, null!, _popups, null!);
        host.RootContainer = holder.Transform;
        lobby.ConstructMiniGames(host);
        // The caller must destroy the returned object, as neither the harness nor the popup is
        // given charge of it.
        return holder;
    }

    [Theory]
    [InlineData("free")]
    [InlineData("diamonds")]
    [InlineData("super cash")]
    public void An_attempt_whose_board_does_not_load_gives_back_what_it_took(string way)
    {
        _t.Join();
        // The flag starts as it would be before a press: unused for the free way, used for the
        // paid ones. The final check expects the same value back.
        Cup.State!.HasFreeAttemptUsed = way != "free";
        var coins = _t.F.Factory.DefaultAscensionInventory!.State!;
        coins.Add(500, true, new OriginTrack("Test", null));
        Diamonds = 500;
        var lobby = Popup<PuzzleTournamentStartPopup>();
        var holder = BoardHost(lobby, withBoard: false);
        lobby.Show();
        _t.Settle();

        switch (way)
        {
            case "free": lobby.PlayFree(Cup); break;
            case "diamonds": lobby.PlayDiamonds(Cup); break;
            default: lobby.PlaySuperCash(Cup); break;
        }
        // The load fails during these frames, and the refund comes with it; checking earlier would
        // still see the price taken.
        _t.Settle();

        Assert.Equal((500d, 500d, way != "free"), (coins.Container.CurrentValue, Diamonds, Cup.State.HasFreeAttemptUsed));
        // A failed load must also release the sync lock, or the game would remain locked after the
        // refund.
        Assert.False(_t.F.H.GameState.SyncLock.IsLocked);
        EngineObject.DestroyImmediate(holder);
    }

    [Theory]
    [InlineData("diamonds")]
    [InlineData("super cash")]
    public void A_new_attempt_paid_in_the_summary_whose_board_does_not_come_gives_back_its_price(string way)
    {
        _t.Join();
        foreach (var board in Cup.Leaderboards) board.State!.BestScore = 4900;
        var coins = _t.F.Factory.DefaultAscensionInventory!.State!;
        coins.Add(500, true, new OriginTrack("Test", null));
        Diamonds = 500;
        // A board that knows no tournament cannot lay out a tournament run.
        var go = _t.F.Make(PuzzleTemplates.BoardOf<PuzzleBoardTests.QuietBoard>("Test/Puzzle"));
        var game = go.GetComponent<PuzzleBoardTests.QuietBoard>()!;
        game.ConstructPuzzle(_t.F.H.Serialization, _t.F.H.Analytics, _t.F.H.GameState, new Tarnwicks.Skin.GameSkinManager());
        game.Construct(null!, _popups, null!);
        game.FactorySetting = _t.F.Factory;
        // ConstructTournaments is not called on this board, unlike in the extra time test. That is
        // what makes the new run fail to lay out.
        game.Setup(PuzzleMode.Tournament);
        var summary = Popup<PuzzleRoundSummaryPopup>();
        // The summary gets a real board here, not null as in the other tests, because the new
        // attempt starts on it.
        summary.Show(game);
        _t.Settle();

        if (way == "diamonds") summary.PlayDiamonds(Cup, _t.F.Factory);
        else summary.PlaySuperCash(Cup, _t.F.Factory);
        _t.Settle();

        // The price, 30 coins or 10 premium, must be back in full, with the other balance
        // untouched.
        Assert.Equal((500d, 500d), (coins.Container.CurrentValue, Diamonds));
        Assert.False(_t.F.H.GameState.SyncLock.IsLocked);
    }

    [Theory]
    // the way an attempt is asked for, once the tournament has ended
    [InlineData("lobby free")]
    [InlineData("lobby diamonds")]
    [InlineData("lobby super cash")]
    [InlineData("summary diamonds")]
    [InlineData("summary super cash")]
    public void An_ended_tournament_takes_nothing_for_an_attempt_and_offers_none(string way)
    {
        _t.Join();
        foreach (var board in Cup.Leaderboards) board.State!.BestScore = 4900;
        // The paid ways need the free attempt to be spent already; for the free way it stays open,
        // so that a wrongly accepted press would show up in the flag.
        if (!way.EndsWith("free", StringComparison.Ordinal)) Cup.State!.HasFreeAttemptUsed = true;
        var coins = _t.F.Factory.DefaultAscensionInventory!.State!;
        coins.Add(500, true, new OriginTrack("Test", null));
        Diamonds = 500;
        var (coinsBefore, cashBefore) = (coins.Container.CurrentValue, Diamonds);
        var lobby = Popup<PuzzleTournamentStartPopup>();
        var summary = Popup<PuzzleRoundSummaryPopup>();
        // Shown while the tournament still runs, so the popup has bound its buttons to a running
        // tournament before the end comes.
        if (way.StartsWith("lobby", StringComparison.Ordinal)) lobby.Show();
        else summary.Show(null!);
        _t.Settle();

        // One second past the end; at exactly 2000 the tournament does not yet count as completed.
        _t.At(2001);
        _t.Settle();
        Assert.Equal(TournamentStatusEnum.Completed, _t.Status.Status);
        // A press that a binding made while the tournament ran would still make.
        switch (way)
        {
            case "lobby free": lobby.PlayFree(Cup); break;
            case "lobby diamonds": lobby.PlayDiamonds(Cup); break;
            case "lobby super cash": lobby.PlaySuperCash(Cup); break;
            case "summary diamonds": summary.PlayDiamonds(Cup, _t.F.Factory); break;
            default: summary.PlaySuperCash(Cup, _t.F.Factory); break;
        }

        Assert.Equal((coinsBefore, cashBefore), (coins.Container.CurrentValue, Diamonds));
        // The flag must be as it was before the press: still unused for the free way, still used
        // for the others.
        Assert.Equal(way.EndsWith("free", StringComparison.Ordinal), !Cup.State!.HasFreeAttemptUsed);
        // Beyond refusing the payment, the popup must have hidden its attempt buttons; the summary
        // has no free one.
        var offered = way.StartsWith("lobby", StringComparison.Ordinal)
            ? new[] { lobby.ButtonPlayFree!, lobby.ButtonDiamonds!, lobby.ButtonSuperCash! }
            : new[] { summary.ButtonDiamonds!, summary.ButtonSuperCash! };
        Assert.All(offered, b => Assert.False(b.GameObject.ActiveSelf));
    }

    [Theory]
    // game clock, the board has its timer bar, extra time still sold
    [InlineData(1500, true, true)]
    [InlineData(2500, true, false)]
    [InlineData(1500, false, false)]
    public void Extra_time_in_a_tournament_attempt_is_sold_only_while_the_tournament_runs_and_a_timer_takes_it(double at, bool timerBar, bool sold)
    {
        _t.Join();
        // The failed popup is not among the tournament templates added in the constructor, so this
        // test adds it itself.
        _popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(_t.F.Make(PuzzleTemplates.Failed).GetComponent<BasePopup>()!);
        var go = _t.F.Make(PuzzleTemplates.BoardOf<PuzzleBoardTests.QuietBoard>("Test/Puzzle"));
        var board = go.GetComponent<PuzzleBoardTests.QuietBoard>()!;
        board.ConstructPuzzle(_t.F.H.Serialization, _t.F.H.Analytics, _t.F.H.GameState, new Tarnwicks.Skin.GameSkinManager());
        board.Construct(null!, _popups, null!);
        // Gives the board the manager, from which it can tell whether the tournament is still
        // running.
        board.ConstructTournaments(_t.Manager);
        go.SetActive(true);
        board.FactorySetting = _t.F.Factory;
        board.Setup(PuzzleMode.Tournament);
        var stage = _t.F.Factory.PuzzleGameSetting![0];
        _ = board.Setup(new PuzzleGameData { PuzzleGameSetting = stage });
        _t.F.H.Scope.Frames(2);
        _t.F.Gems = 100;
        // The clock moves only after the stage is set up, so in the 2500 case the tournament ends
        // in the middle of an attempt.
        _t.At(at);
        // Without the top UI there is no timer to receive the extra seconds, so nothing may be
        // sold even while the tournament runs.
        if (!timerBar) board.PuzzleTopUI = null;

        board.TimesUp();
        var failed = Popup<PuzzleFailedPopup>();
        Assert.True(failed.IsVisible.Value);
        if (timerBar) Assert.Equal(sold, failed.ButtonContinue!.IsAvailable);
        // Buying is tried directly as well, since refusing must not depend on the button alone. Of
        // 100 gems only a completed sale takes the stage's price.
        Assert.Equal(sold, board.BuyExtraTime(failed));
        Assert.Equal(sold ? 100 - stage.CashRequiredForExtraTime : 100, _t.F.Gems);
    }

    [Fact]
    public async Task A_claim_pressed_again_after_it_failed_part_way_pays_only_what_is_still_owed()
    {
        _t.Join();
        foreach (var board in Cup.Leaderboards) board.State!.BestScore = 4900;
        _t.Manager.Rivals = new[] { ("Ann", 4950.0), ("Bob", 100.0) };
        foreach (var board in Cup.Leaderboards) await _t.Manager.GetTournamentLeaderboard(Cup, board, default);
        _t.At(2500);
        var gems = Renown.Container.CurrentValue;
        var bronze = _t.F.Factory.FactoryMedalSetting!.Single(m => m.ID == "bronze");
        var popup = Popup<PuzzleTournamentClaimRewardsPopup>();
        popup.Shown();
        _t.Settle();

        // Leaving the tournament is the last step of a claim, so the failure strikes after the
        // gems and the medal have been paid.
        _t.Manager.FailClear = true;
        await Assert.ThrowsAsync<InvalidOperationException>(() => popup.ClaimRewardAsync(Cup, TournamentStatusEnum.Completed));
        // Payments made before the failure stand, and the tournament stays joined so that the
        // claim can be pressed again.
        Assert.Equal((gems + 50, 1), (Renown.Container.CurrentValue, bronze.State!.Inventory.Value));
        Assert.NotNull(_t.F.State.JoinedPuzzleTournament.Value);
        // The lock has to be released on the failing path too, or a second claim could not go
        // through.
        Assert.False(_t.F.H.GameState.SyncLock.IsLocked);
        // What was paid is in the save, so a restart does not pay it again either.
        Assert.Contains("\"paidRewards\":2", _t.F.H.Serialization.JsonSerialize(Cup.State!, null, _t.F.H.Serialization.StateSerializerSetting));

        _t.Manager.FailClear = false;
        // The repeated claim finds the rewards already paid, adds nothing and only completes the
        // leaving.
        await popup.ClaimRewardAsync(Cup, TournamentStatusEnum.Completed);
        Assert.Equal((gems + 50, 1), (Renown.Container.CurrentValue, bronze.State.Inventory.Value));
        Assert.Null(_t.F.State.JoinedPuzzleTournament.Value);
    }

    /// <summary>
    /// The tabs are the main board at 0 and stages one to three after it. "Default" names no stage
    /// and opens the main tab.
    /// </summary>
    [Theory]
    [InlineData("Stage-2", 2)]
    [InlineData("Default", 0)]
    public void The_rank_rewards_open_on_the_asked_tab_with_one_row_per_range(string stage, int index)
    {
        _t.Join();
        var popup = Popup<PuzzleRankRewardsPopup>();
        popup.Show(stage);
        _t.Settle();
        Assert.Same(popup.RankRewardTabButton[index], popup.ActiveTabElement.Value);
        Assert.Equal(new[] { 0, 1, 2, 3 }.Select(i => i == index), popup.RankRewardTabButton.Select(t => t.TabComponent!.GameObject.ActiveSelf));
        var main = popup.RankRewardTabButton[0].TabComponent!;
        // Switches to the main tab in both cases, because it is the one with three rows to
        // compare.
        popup.ActiveTabElement.Value = popup.RankRewardTabButton[0];
        // The rows sit beside the template RankComponenet under one parent, and inactive children,
        // such as a hidden template, are left out.
        var rows = main.RankComponenet!.Transform.Parent!.GameObject.Children.Select(c => c.GetComponent<PuzzleRankRewardComponent>()).Where(r => r is not null && r.GameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "1", "2 - 3", "4 - 10" }, rows.Select(r => Shown(r!.RankNumber)));
    }

    [Fact]
    public void A_rank_rewards_tab_hidden_while_its_answer_was_on_the_way_shows_its_rows_when_chosen()
    {
        _t.Join();
        // Set before Show, so the fetches begun by opening the popup wait and their answers can be
        // released at a chosen moment.
        _t.Manager.FetchGate = new TaskCompletionSource();
        var popup = Popup<PuzzleRankRewardsPopup>();
        popup.Show("Stage-2");
        _t.Settle();
        // Releases the waiting fetches while stage two is the visible tab, so an answer for the
        // main tab arrives while that tab is hidden. Later fetches pass the completed gate at
        // once.
        _t.Manager.FetchGate.SetResult();
        _t.F.H.Scope.FramesUntil(() => popup.RankRewardTabButton[2].TabComponent!.LeaderboardResult.Value is not null);

        popup.ActiveTabElement.Value = popup.RankRewardTabButton[0];
        var main = popup.RankRewardTabButton[0].TabComponent!;
        _t.F.H.Scope.FramesUntil(() => main.LeaderboardResult.Value is not null);

        // The tab must have drawn its rows and dropped its loader although it was inactive when
        // the answer came.
        Assert.False(main.ContainerLoader!.ActiveSelf);
        var rows = main.RankComponenet!.Transform.Parent!.GameObject.Children.Select(c => c.GetComponent<PuzzleRankRewardComponent>()).Where(r => r is not null && r.GameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "1", "2 - 3", "4 - 10" }, rows.Select(r => Shown(r!.RankNumber)));
    }

    [Fact]
    public void The_standings_open_on_the_asked_tab_keep_it_for_an_unknown_key_and_mark_an_ended_tournament()
    {
        _t.Join();
        var popup = Popup<PuzzleTournamentLeaderboardPopup>();
        popup.Show(PuzzleTournamentLeaderboardPopup.StageKey(2));
        _t.Settle();
        Assert.Equal("Stage-2", popup.ActiveTabElement.Value?.PageElement?.TabKey);
        Assert.Equal(new[] { false, false, true, false }, popup.TabElements.Select(t => t.PageElement!.GameObject.ActiveSelf));
        Assert.True(popup.ContainerTimer[0].ActiveSelf);
        popup.Hide();

        _t.At(2500);
        // No tab has this key, so the popup keeps the one chosen before. The clock is past the end
        // by now, so the ended mark takes the timer's place.
        popup.Show("Nothing");
        _t.Settle();
        Assert.Equal("Stage-2", popup.ActiveTabElement.Value?.PageElement?.TabKey);
        Assert.True(popup.ContainerEnded[0].ActiveSelf);
        Assert.False(popup.ContainerTimer[0].ActiveSelf);
    }

    [Fact]
    public void The_trophy_room_lists_trophies_and_badges_apart_with_their_counts_once_per_showing()
    {
        var room = Popup<PuzzleTrophyRoomPopup>();
        // Gold gets a count of 2 while bronze stays at none, yet both kinds are listed.
        _t.F.Factory.FactoryMedalSetting!.Single(m => m.ID == "gold").State!.Add(2);
        room.Show();
        room.Hide();
        // The second showing must replace the items of the first; if it added to them, each list
        // below would hold its medal twice.
        room.Show();
        var trophies = room.PresetTrophyItem!.Transform.Parent!.GameObject.Children.Select(c => c.GetComponent<PresetMedalItem>()).Where(i => i is not null && i.GameObject.ActiveSelf).ToList();
        var badges = room.PresetBadgeItem!.Transform.Parent!.GameObject.Children.Select(c => c.GetComponent<PresetMedalItem>()).Where(i => i is not null && i.GameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "gold" }, trophies.Select(i => i!.Medal!.ID));
        Assert.Equal(new[] { "bronze" }, badges.Select(i => i!.Medal!.ID));
        Assert.Equal("2", Shown(trophies[0]!.TextMedalCount));
    }

    /// <summary>
    /// Score, the player's rank, whether the player is last, and the ranks expected. With a score
    /// the window is normally the player and one neighbour on each side; a player in last place
    /// gets the two rows above instead.
    /// </summary>
    public static TheoryData<double, int, bool, int[]> Surroundings => new()
    {
        { 0, 6, false, new[] { 1, 2, 6 } },        // unscored: the top two and the player
        { 4000, 2, false, new[] { 1, 2, 3 } },
        { 4000, 10, true, new[] { 8, 9, 10 } },    // the player closes the list
        { 4000, 10, false, new[] { 9, 10, 11 } },
    };

    [Theory]
    [MemberData(nameof(Surroundings))]
    public void The_start_panel_shows_the_rows_around_the_player(double score, int rank, bool last, int[] ranks)
    {
        // Two rows follow the player unless the player is to be last, so rank 10 gives either 10
        // or 12 rows.
        var count = last ? rank : rank + 2;
        // Rows are built in rank order and not sorted by score, so the player's row may hold a
        // score that does not fit its rank, such as 0 at rank 6.
        var rows = Enumerable.Range(1, count).Select(r => new LeaderboardEntry { Rank = r, Score = r == rank ? score : 5000 - r, IsCurrentPlayer = r == rank }).ToArray();
        var me = rows[rank - 1];
        var response = new LeaderboardResponse { Leaderboard = rows, Player = new PlayerLeaderboardEntry { Rank = rank, Score = score, IsCurrentPlayer = true } };
        Assert.Equal(ranks, PuzzleStartPopup.GetSorroundingPlayers(response).Select(r => r.Rank));
        Assert.True(me.IsCurrentPlayer);
    }

    /// <summary>
    /// A score of 4790 stands for 210 seconds and shows its rank. A score of 0 means no run yet, so
    /// both rank and time read as dashes even though the server gave rank 5.
    /// </summary>
    [Theory]
    [InlineData(4790, 2, "2nd")]
    [InlineData(0, 5, "--")]
    public void A_row_names_its_rank_only_with_a_score(double score, int rank, string text)
    {
        Assert.Equal(text, PuzzleLeaderboardEntry.RankText(score, rank));
        Assert.Equal(score <= 0 ? "--" : (5000 - score).ToTimerFormatForTest(), PuzzleLeaderboardEntry.TimeText(score));
    }
}

internal static class TimerText
{
    /// <summary>
    /// Uses the game's own formatter for the expected text, so the row test checks the conversion
    /// from score to seconds and not the format itself.
    /// </summary>
    public static string ToTimerFormatForTest(this double seconds) => Tarnwicks.Extension.StringExtensions.ToTimerFormat(seconds);
}
