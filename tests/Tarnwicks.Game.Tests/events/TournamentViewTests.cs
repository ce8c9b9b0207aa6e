/*
 * Checks the tournament button, popups and teaser against the model by reading which containers
 * are active and by clicking their buttons. The constructor registers a PopupManager and fills its
 * cache with an instance of each popup template, so a click in one popup can open another just as
 * in the game. Tests set status and service answers through the harness, show a view, settle and
 * then look at its parts. Several pure helpers, such as the rank text and the claimable row, are
 * called directly.
 */
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Server.Classes;
using Tarnwicks.Tournaments.UserInterface;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>What the tournament button and popups show for a status and what their taps change.</summary>
public sealed class TournamentViewTests : IDisposable
{
    private readonly TournamentHarness _t = new();
    private readonly List<GameObject> _made = new();
    private readonly PopupManager _popups;

    public TournamentViewTests()
    {
        // The manager is injected and bound before any popup is created, because popups and
        // buttons receive it from the container.
        _popups = new GameObject("Popups").AddComponent<PopupManager>();
        _made.Add(_popups.GameObject);
        _t.H.Container.Inject(_popups);
        _t.H.Container.Bind<PopupManager>().FromInstance(_popups).AsSingle();
        foreach (var template in TournamentTemplates.Popups) Cache(template.Instantiate());
    }

    public void Dispose()
    {
        // The views go first, while the state and container they were injected from still exist;
        // the harness is disposed after them.
        foreach (var go in _made) EngineObject.DestroyImmediate(go);
        _t.Dispose();
    }

    private void Cache(GameObject go)
    {
        _made.Add(go);
        Inject(go);
        // GetPopup finds its instances in this default cache context. A popup that is missing here
        // would make Popup return null.
        _popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(go.GetComponent<BasePopup>()!);
    }

    private void Inject(GameObject go)
    {
        // Inactive children are included because many parts start hidden, and tests read their
        // texts later on.
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _t.H.Container.Inject(text);
        _t.H.Container.InjectGameObject(go);
    }

    private T Popup<T>() where T : BasePopup => _popups.GetPopup<T>()!;

    private TournamentButtonComponent Button()
    {
        // The template is instantiated inactive so that injection comes before the first enable.
        // After activation the two settled frames let the button take in the current status.
        var go = new ViewTemplate("TestHud", b =>
        {
            var root = b.Root("HUD").Stretch();
            TournamentTemplates.BuildOnHud(b, root, 0, 0);
            return root;
        }, activeOnInstantiate: false).Instantiate();
        _made.Add(go);
        Inject(go);
        go.SetActive(true);
        _t.Settle();
        return go.GetComponentInChildren<TournamentButtonComponent>()!;
    }

    /// <summary>
    /// Uses the state in the hierarchy, so a part that is itself switched on still counts as hidden
    /// under an inactive parent. A null part counts as hidden too.
    /// </summary>
    private static bool Shown(GameObject? part) => part is not null && part.ActiveInHierarchy;

    [Theory]
    // Below its chapter with a tournament on, the button shows only its lock (a tap explains the chapter).
    [InlineData(0, 4000, false, "locked -")]
    [InlineData(1, 2500, false, "open upcoming")]
    [InlineData(1, 4000, false, "open active")]
    [InlineData(1, 4000, true, "open active")]
    [InlineData(1, 5001, true, "open claimable")]
    [InlineData(1, 9950, false, "open none")]
    public void The_button_shows_the_chapter_lock_and_the_status(int season, double at, bool joined, string expected)
    {
        _t.Season(season);
        _t.At(at);
        // Writes the reference straight into the state, which skips JoinTournament and lets a case
        // start as joined at any time, even after the end.
        if (joined) _t.State.JoinedTournament.Value = Tarnwicks.State.EntitySettingReference.FromInstance(_t.Tournament("t-first"));

        var button = Button();

        var state = button.ContainerSeasonInActive!.ActiveSelf ? "locked" : "open";
        // The first match wins, and an inactive parent outranks its children. The dash means that
        // the parent is visible with none of the three status parts, as expected under the chapter
        // lock.
        var shown = !Shown(button.ContainerParent) ? "none"
            : Shown(button.ContainerClaimable) ? "claimable"
            : Shown(button.ContainerUpComing) ? "upcoming"
            : Shown(button.ContainerActive) ? "active" : "-";
        Assert.Equal(expected, state + " " + shown);
    }

    [Fact]
    public void A_locked_button_opens_nothing_and_an_open_one_opens_the_popup_of_its_status()
    {
        var button = Button();
        button.ButtonTournament!.Click();
        Assert.False(Popup<TournamentComingSoonPopup>().IsVisible.Value);

        _t.Season(1);
        // Switching the object off and on enables the button anew under the new season, so the
        // click does not depend on the button noticing the change by itself.
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        button.ButtonTournament!.Click();
        _t.Settle();

        // At 4000 t-first is running but not joined, so the coming soon popup, which holds the
        // join button, is the right one.
        Assert.True(Popup<TournamentComingSoonPopup>().IsVisible.Value);
        Assert.False(Popup<TournamentActivePopup>().IsVisible.Value);
    }

    [Fact]
    public void Joining_from_the_coming_soon_popup_resets_the_points_and_opens_the_standing()
    {
        _t.Cup.State!.PointsCollected.Value = 40;
        var soon = Popup<TournamentComingSoonPopup>();
        soon.Show();
        _t.Settle();
        Assert.True(soon.ContainerJoin!.ActiveSelf);

        soon.ButtonJoin!.Click();
        _t.Settle();

        Assert.Equal((_t.Tournament("t-first"), TournamentStatusEnum.Joined), _t.Status);
        Assert.Equal(0, _t.Cup.State.PointsCollected.Value);
        Assert.False(soon.IsVisible.Value);
        var active = Popup<TournamentActivePopup>();
        Assert.True(active.IsVisible.Value);
        Assert.True(active.ContainerActive!.ActiveSelf);
        // The standing has fetched its leaderboard by itself after the join; the answer comes from
        // the default FetchAnswer.
        Assert.NotNull(active.PlayerSummary!.CacheLeaderboardResponse);
    }

    [Fact]
    public void An_ended_tournament_offers_the_claim_and_its_button_opens_the_claim_popup()
    {
        _t.Manager.JoinTournament(_t.Status);
        _t.At(5001);
        var active = Popup<TournamentActivePopup>();
        active.Show();
        _t.Settle();
        // The popup is the same for a running and an ended tournament; the status at 5001 decides
        // which of its two containers is active.
        Assert.Equal((false, true), (active.ContainerActive!.ActiveSelf, active.ContainerClaim!.ActiveSelf));

        active.ButtonClaimRewards!.Click();
        _t.Settle();

        Assert.False(active.IsVisible.Value);
        Assert.True(Popup<TournamentClaimPopup>().IsVisible.Value);
    }

    [Fact]
    public void The_rules_open_only_with_an_answer_and_list_one_row_per_goal()
    {
        _t.Manager.JoinTournament(_t.Status);
        var rules = Popup<TournamentRulesPopup>();
        rules.Show(null);
        Assert.False(rules.IsVisible.Value);

        // The var pattern always matches and merely names the answer within the expression.
        // Mapping links the rows to the tournament, and its result decides whether the popup gets
        // the answer or null.
        rules.Show(ScriptedTournamentManager.Group(("Me", 10, true)) is var answer && TournamentManager.MapTournamentLeaderboard(_t.Tournament("t-first"), answer) ? answer : null);
        _t.Settle();

        Assert.True(rules.IsVisible.Value);
        // Inactive rows are left out, so the comparison sees what the player sees, in the order of
        // the configured goals.
        var rows = rules.ContainerContent!.GameObject.GetComponentsInChildren<UITournamentGoal>(includeInactive: false);
        Assert.Equal(_t.Cup.Goals.Select(g => g.ID), rows.Select(r => r.GoalSetting!.ID));
    }

    /// <summary>
    /// Group size, the player's rank, then the ranks and names expected around the player. With
    /// rank 7 of 20 the window is 6 to 8; with rank 1 there is no row above, so it shifts to 1 to
    /// 3.
    /// </summary>
    public static TheoryData<int, int, int[], string[]> Groups => new()
    {
        // Two players, the player second: both real rows and one open seat, in both lists.
        { 2, 2, new[] { 1, 2, 3 }, new[] { "P1", "P2", "Name" } },
        // Alone: the player and two open seats named by the first two placeholder texts.
        { 1, 1, new[] { 1, 2, 3 }, new[] { "P1", "Name", "Name1" } },
        { 20, 7, new[] { 6, 7, 8 }, new[] { "P6", "P7", "P8" } },
        // Last of a group: the row above and two seats after it.
        { 9, 9, new[] { 8, 9, 10 }, new[] { "P8", "P9", "Name" } },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void The_rows_around_the_player_are_filled_to_three_with_open_seats(int size, int rank, int[] ranks, string[] names)
    {
        // The group passes all its rows as surrounding players, so cutting them down to three is
        // the work of Lists.
        var answer = ScriptedTournamentManager.Group(Enumerable.Range(1, size).Select(i => ($"P{i}", 100.0 - i, i == rank)).ToArray());
        TournamentManager.MapTournamentLeaderboard(_t.Tournament("t-first"), answer);

        // The function turns a seat index into a name by taking the last part of its placeholder
        // key, which keeps the test free of translated text.
        var (top, around) = TournamentPlayerSummary.Lists(answer, i => TournamentPlayerSummary.DummyPlayerKey[i].Split('.')[^1]);

        Assert.Equal(3, top.Length);
        Assert.Equal(ranks, around.Select(e => e.Rank));
        Assert.Equal(names, around.Select(e => e.Nickname));
        Assert.Equal(rank, Assert.Single(around, e => e.IsCurrentPlayer).Rank);
    }

    [Theory]
    [InlineData(true, true, false, true, "rewards info")]
    [InlineData(true, true, false, false, "rewards")]
    [InlineData(true, false, false, true, "none info")]
    [InlineData(false, true, false, true, "none info")]
    [InlineData(true, true, true, true, "ended")]
    public void A_reward_block_shows_the_rewards_why_there_are_none_or_that_the_tournament_ended(bool rewards, bool score, bool ended, bool info, string expected)
    {
        // Row 2 covers ranks 4 to 10. The other setting has the same range but no rewards, so the
        // two differ just in what there is to win.
        var row = rewards ? _t.Tournament("t-first").LeaderboardSetting!.LeaderboardRewards![2] : new EventLeaderboardRewardSetting { RangeFrom = 4, RangeTo = 10 };
        var block = Popup<TournamentRewardPopup>().PresetTournamentReward!;
        block.GameObject.SetActive(true);
        block.Transform.Parent!.GameObject.SetActive(true);

        // The flags rank in this order: an ended tournament hides everything else, including the
        // info button; after that, rewards need both a filled row and a score.
        block.Setup(row, _t.Cup, ended, info, score);

        var parts = new List<string>();
        if (block.ContainerRewards!.ActiveSelf) parts.Add("rewards");
        if (block.ContainerNoRewards!.ActiveSelf) parts.Add("none");
        if (block.ContainerTournamentEnded!.ActiveSelf) parts.Add("ended");
        if (block.InfoButton!.GameObject.ActiveSelf) parts.Add("info");
        Assert.Equal(expected, string.Join(" ", parts));
        if (expected == "rewards info") Assert.Equal(" 4 - 10", block.RankNumber!.GetComponent<LocalizedText>()!.Parameters!["range"]);
    }

    /// <summary>
    /// The text starts with a space in both forms, and equal bounds shrink to a single number.
    /// </summary>
    [Theory]
    [InlineData(3, 3, " 3")]
    [InlineData(4, 10, " 4 - 10")]
    public void A_rank_range_reads_as_one_rank_or_a_span(int from, int to, string text) =>
        Assert.Equal(text, PresetTournamentReward.RangeText(new EventLeaderboardRewardSetting { RangeFrom = from, RangeTo = to }));

    /// <summary>
    /// Null marks the case whose text comes from the currency formatter, since an attribute
    /// argument has to be a constant. The amount 20 has two digits already, while the small one
    /// gets a leading zero.
    /// </summary>
    [Theory]
    [InlineData(2, "05")]
    [InlineData(1, null)]
    public void A_small_reward_amount_keeps_two_digits(int row, string? text) =>
        Assert.Equal(text ?? Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(20, 0),
            ItemTournamentReward.AmountText(_t.Tournament("t-first").LeaderboardSetting!.LeaderboardRewards![row].Rewards[0]));

    [Theory]
    [InlineData(7, 30, 2)]
    [InlineData(3, 30, 1)]
    [InlineData(3, 0, -1)]
    [InlineData(11, 30, -1)]
    public void The_claim_pays_the_row_of_the_final_rank_only_with_points(int rank, double score, int row)
    {
        var ranks = _t.Tournament("t-first").LeaderboardSetting!;

        // Rank 3 falls into row 1, but with a score of 0 nothing is paid. Rank 11 lies beyond the
        // last row and gets nothing in spite of its 30 points.
        var found = PresetClaimTournament.ClaimableRow(ranks, new PlayerLeaderboardEntry { Rank = rank, Score = score });

        Assert.Same(row < 0 ? null : ranks.LeaderboardRewards![row], found);
    }

    [Fact]
    public void Going_on_without_a_prize_clears_the_tournament_once_and_the_status_moves_on()
    {
        _t.Manager.JoinTournament(_t.Status);
        _t.Cup.State!.PointsCollected.Value = 0;
        _t.At(5500);
        // The player is second, a rank that has a reward row, but with 0 points; the missing score
        // is what leads to the block without rewards.
        _t.Manager.FetchAnswer = _ => ScriptedTournamentManager.Group(("Ann", 30, false), ("Me", 0, true));
        var claim = Popup<TournamentClaimPopup>();
        claim.Show();
        _t.Settle();
        var block = claim.ContainerReward!;
        Assert.True(block.ContainerNoRewards!.ActiveSelf);

        // Changes the state behind the open popup and ends with t-first joined and 3 points. The
        // zero checked below can then come only from the clearing, not from the value set at the
        // start.
        _t.Manager.JoinTournament((_t.Tournament("t-second"), TournamentStatusEnum.Active));
        _t.Cup.State.PointsCollected.Value = 3;
        _t.State.JoinedTournament.Value = Tarnwicks.State.EntitySettingReference.FromInstance(_t.Tournament("t-first"));
        block.ButtonContinue!.Click();
        // A repeated click has to leave the same result as a single one.
        block.ButtonContinue!.Click();
        _t.Settle();

        Assert.Null(_t.State.JoinedTournament.Value);
        Assert.Equal(0, _t.Cup.State.PointsCollected.Value);
        // With nothing joined any more the clock decides, and at 5500 that is the running
        // t-second.
        Assert.Equal((_t.Tournament("t-second"), TournamentStatusEnum.Active), _t.Status);
        Assert.False(claim.IsVisible.Value);
    }

    [Theory]
    [InlineData(2500, false, "Harbour Cup", true, false)]
    [InlineData(4000, false, "Harbour Cup", false, true)]
    [InlineData(5001, true, Tarnwicks.Skin.Ads.TournamentAdPopup.DefaultTitleKey, false, false)]
    [InlineData(9950, false, Tarnwicks.Skin.Ads.TournamentAdPopup.DefaultTitleKey, false, false)]
    public void The_teaser_shows_the_time_to_the_start_or_the_way_in(double at, bool joined, string title, bool time, bool start)
    {
        _t.At(at);
        if (joined) _t.State.JoinedTournament.Value = Tarnwicks.State.EntitySettingReference.FromInstance(_t.Tournament("t-first"));
        var teaser = Popup<Tarnwicks.Skin.Ads.TournamentAdPopup>();

        teaser.Show();
        _t.Settle();

        var shown = teaser.TextTournamentTitle!.GetComponent<LocalizedText>()!;
        // The title carries either a localisation key or a fixed text, so the check takes the key
        // first and falls back to the text.
        Assert.Equal(title, shown.DynamicText?.Reference ?? shown.DynamicText?.StaticText);
        Assert.Equal((time, start), (teaser.TextTimeToStart!.GameObject.ActiveSelf, teaser.ButtonStart!.GameObject.ActiveSelf));
        // The way in exists only while a tournament is running and not joined; the other cases end
        // here because they have no button to click.
        if (!start) return;
        teaser.ButtonStart.Click();
        _t.Settle();
        Assert.True(Popup<TournamentComingSoonPopup>().IsVisible.Value);
        Assert.False(teaser.IsVisible.Value);
    }

    [Fact]
    public void A_claim_without_an_answer_shows_the_retry_and_clears_nothing()
    {
        _t.Manager.JoinTournament(_t.Status);
        _t.At(5001);
        // Taking the connection away before Show makes the popup's first fetch return nothing,
        // which leads to the retry view.
        _t.Manager.Online = false;
        var claim = Popup<TournamentClaimPopup>();
        claim.Show();
        _t.Settle();

        Assert.Equal((true, false), (claim.ContainerFailed!.ActiveSelf, claim.ContainerRewards!.ActiveSelf));
        // The tournament has to stay joined and completed after the failure; clearing it here
        // would cost the player the claim.
        Assert.Equal(TournamentStatusEnum.Completed, _t.Status.Status);

        _t.Manager.Online = true;
        // The retry fetches again, now with internet, and the default answer puts the player first
        // with 10 points, so the rewards replace the failure view.
        claim.ButtonRetry!.Click();
        _t.Settle();
        Assert.Equal((false, true), (claim.ContainerFailed!.ActiveSelf, claim.ContainerRewards!.ActiveSelf));
    }
}
