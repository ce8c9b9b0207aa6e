/*
 * Checks which figures two server requests put into their post body: a leaderboard join and an
 * e-mail sign-up. Each test sets values on the state objects of a fixture game, builds the request
 * from the game state manager, and then has Body fill a dictionary that the asserts read by key.
 * The order matters: state set before construction must show up in the body, and for the join a
 * later change must not. The harness holds the game state and is built and disposed with each test
 * instance.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Utils;
using Tarnwicks.Server.Classes;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Backend;

/// <summary>The leaderboard and e-mail requests take their figures from the game state manager and the entity's factory.</summary>
public sealed class LeaderboardRequestStateTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly Tarnwicks.Config.GameConfig _config;
    private readonly FactorySetting _factory;

    public LeaderboardRequestStateTests()
    {
        // The fixture has to be loaded first, because the factory is looked up in the
        // configuration it returns.
        _config = _h.LoadFixture();
        _factory = _config.Setting!.Factory!.Values.First();
    }

    public void Dispose() => _h.Dispose();

    private Tarnwicks.State.PlayerState Player => _h.GameState.PlayerState!;

    /// <summary>
    /// A fixed leaderboard whose name contains a space: "Spring Cup" must reach the body as
    /// "SpringCup".
    /// </summary>
    private sealed class Board(FactorySetting factory) : ILeaderboardEntity
    {
        public FactorySetting? FactorySetting => factory;
        public string ID => "tournament-3";
        public string LeaderboardID => "Spring Cup";
        public string PlayerID => "me";
        public double GetDuration() => 7200;
    }

    private Dictionary<string, object?> Body<T>(BasePostRequest<T> request) where T : BaseResponse
    {
        var map = new Dictionary<string, object?>();
        // The continuation gives the scope a result to wait for and completes even when Populate
        // fails, so a failure shows up in the asserts as a missing key.
        _h.Scope.Await(request.Populate(map, CancellationToken.None).ContinueWith(static _ => true, TaskScheduler.Default));
        return map;
    }

    [Fact]
    public void A_join_reports_the_players_premium_split_spending_group_and_guest_name_as_they_were_when_built()
    {
        var setting = Assert.IsAssignableFrom<IInventorySetting>(_factory.DefaultPremiumInventory);
        var premium = Assert.IsType<GlobalInventoryState>(setting.State);
        // 30 go in through Add and 12 through AddToPaid, so the body must report 30 free, 12 paid
        // and 42 in total.
        premium.Add(30, true, OriginTrack.Create("Test", (string?)null));
        premium.AddToPaid(12, true, OriginTrack.Create("Test", (string?)null));
        // The fixture has no paying-user groups; these stand where the configuration would list them.
        typeof(GameSetting).GetField("mPayingUserGroup", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(_config.Setting, new[] { new PayingUserGroup { From = 0, To = 10, Name = "Minnow" }, new PayingUserGroup { From = 10, To = 20, Name = "Dolphin" } });
        // 14.5 falls into the group from 10 to 20, hence "Dolphin"; the 3 is the expected purchase
        // count.
        Player.Spending.Value = (14.5, 3);
        _factory.State!.Analytics.AmountOfSuperCashSpent = 4;
        _factory.State!.Analytics.NumberOfFreeBriefcasesClaimed = 2;

        var request = new LeaderboardJoinRequest(_h.Serialization, _h.GameState, new Board(_factory), 99);
        // Changed after the request was built: the body must still say 14.5, 3 and "Dolphin",
        // which proves the constructor took the figures.
        Player.Spending.Value = (50, 9);
        var body = Body(request);

        // The casts unbox, so they also check the stored types: an int kept where a double is
        // expected would throw.
        Assert.Equal(
            (42.0, 30.0, 12.0, 4.0, 14.5, 3, 2, "Dolphin", "SpringCup", "me", 99.0),
            ((double)body["current_super_cash"]!, (double)body["free_super_cash"]!, (double)body["paid_super_cash"]!,
             (double)body["event_super_cash_spent"]!, (double)body["total_currency_spent_in_dollar"]!, (int)body["inapp_purchase_count"]!,
             (int)body["free_briefcase_claim_count"]!, (string?)body["group_name"], (string?)body["leaderboard_id"], (string?)body["player_uid"],
             (double)body["score"]!));
        Assert.Equal(Player.GuestName, body["nickname"]);
        Assert.Same(_h.GameState, request.GameStateManager);
    }

    [Fact]
    public void The_e_mail_sign_up_takes_the_players_address_id_and_name()
    {
        Player.UserEmail.Value = "ava@example.com";
        Player.Username.Value = "Ava";
        _h.GameState.SetPlayerID("player-7");

        var body = Body(new EmailOptInRequest(_h.Serialization, _h.GameState));

        Assert.Equal(("ava@example.com", "player-7", "Ava"), ((string?)body["email"], (string?)body["player_uid"], (string?)body["name"]));
    }
}
