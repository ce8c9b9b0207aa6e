/*
 * Tests the player state: what it writes and reads back, how consent, guest name, version and
 * overview are set, and how ticks and server syncs reach its boosts. The tests work on the state
 * held by the harness's game state manager, and Write and Read pass it through the same serializer
 * settings that saves use. A tick is time played, while a sync gives a server time from which the
 * time away is worked out. The order of syncs matters, since the first one only sets the clock.
 * PlayerStateSyncTests covers a server time that goes backwards.
 */
using System.Text.RegularExpressions;
using Tarnwicks.Build;
using Tarnwicks.Game.Tests.Model.Multipliers;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model.State;

public class PlayerStateTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public PlayerStateTests() => _p.H.GameState.Construct(_p.H.ConfigManager, new GamePrefs());

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Looked up at each use, so it follows the manager if its state is replaced. A copy made by
    /// Read is a separate object and does not become the manager's state.
    /// </summary>
    private PlayerState Player => _p.H.GameState.PlayerState!;

    private string Write(object o) => _p.H.Serialization.JsonSerialize(o, null, _p.H.Serialization.StateSerializerSetting);

    /// <summary>
    /// Unlike Write, this passes the configuration, which the saved links to settings need in order
    /// to be resolved.
    /// </summary>
    private PlayerState Read(string json) => _p.H.Serialization.JsonDeserialize<PlayerState>(json, _p.Config, _p.H.Serialization.StateSerializerSetting);

    [Fact]
    public void A_state_round_trips_its_members_under_their_saved_names()
    {
        Player.SaveID = "save-1";
        Player.Username.Value = "Ada";
        Player.IsTutorialSkip = true;
        Player.PrivacyPolicyVer = 3;
        Player.Spending.Value = (4.99, 1);
        Player.RewardCollected["follow"] = true;
        Player.SetConsentResponse(16, true);
        _p.State.SetTagStatus("Shop", true);
        var json = Write(Player);
        // Checks the keys in the text itself, because a key renamed for both writing and reading
        // would still pass the round trip below, yet older saves would lose its value.
        foreach (var name in new[] { "saveID", "name", "IsTutorialSkip", "privacyPolicyVer", "spending2", "freeCashCollected", "ageGate", "allowPersonalizedAds", "factory" })
            Assert.Contains($"\"{name}\"", json);

        var back = Read(json);
        Assert.Equal("save-1", back.SaveID);
        Assert.Equal("Ada", back.Username.Value);
        Assert.True(back.IsTutorialSkip);
        Assert.Equal((4.99, 1), back.Spending.Value);
        Assert.True(back.RewardCollected["follow"]);
        Assert.True(back.AllowPersonalizedAdsSystem.CurrentValue);
        Assert.True(back.FactoryStateList.GetByEntity(_p.Factory)!.GetTagStatus("Shop").Value);
    }

    /// <summary>
    /// Consent is given in both cases, so the age alone decides: 15 is refused and 16 is the first
    /// age allowed.
    /// </summary>
    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    public void Personalised_ads_need_an_age_above_fifteen(int age, bool allowed)
    {
        Player.SetConsentResponse(age, true);
        Assert.Equal(allowed, Player.AllowPersonalizedAdsSystem.CurrentValue);
    }

    [Fact]
    public void A_save_with_one_damaged_setting_link_loses_only_that_state()
    {
        Player.SaveID = "save-1";
        // Puts coins in the inventory so that the save holds a coin state, the one that is to be
        // lost.
        _p.Give(1234);
        _p.State.SetTagStatus("Shop", true);
        var json = Write(Player);
        // Replace returns the text unchanged when it finds no match, so the exact form of the link
        // is confirmed before it is damaged.
        Assert.Contains("\"$s\":{\"$v\":\"coins\"}", json);
        // The link turns from an object into a bare string. The coin state can then not be tied to
        // its setting and is dropped, while the save id and the factory's tag still load.
        var back = Read(json.Replace("\"$s\":{\"$v\":\"coins\"}", "\"$s\":\"coins\""));
        Assert.Equal("save-1", back.SaveID);
        var factory = back.FactoryStateList.GetByEntity(_p.Factory)!;
        Assert.True(factory.GetTagStatus("Shop").Value);
        Assert.Null(factory.InventoryStateList.GetByEntity(_p.Coins));
    }

    [Fact]
    public void The_consent_popup_s_answer_sets_the_age_and_the_choice()
    {
        Player.SetConsentResponse(new Tarnwicks.UI.ConsentPrivacyPopup.Response { Age = 30, AllowPersonalizeAdsUser = true });
        Assert.Equal(30, Player.AgeGate.Value);
        Assert.True(Player.AllowPersonalizedAdsSystem.CurrentValue);
        // A null answer leaves the stored age as it was, so 30 must still be there.
        Player.SetConsentResponse(null);
        Assert.Equal(30, Player.AgeGate.Value);
    }

    [Fact]
    public void The_guest_name_is_six_digits_made_once_and_saved()
    {
        var name = Player.GuestName;
        Assert.Matches(new Regex("^Guest-[0-9]{6}$"), name);
        // The first read has fixed the name: a second read and a state read back from the save
        // give the same digits, not a new draw.
        Assert.Equal(name, Player.GuestName);
        Assert.Equal(name, Read(Write(Player)).GuestName);
    }

    [Fact]
    public void A_save_without_a_saved_version_reads_the_old_version_and_a_fresh_one_has_the_current()
    {
        // An empty object has no version key, so the state reports the legacy version. It must not
        // report the current one, or an old save would pass for one written by this build.
        Assert.Equal(PlayerState.LegacySavedVersion, Read("{}").SavedGameVersion);
        var fresh = _p.H.Serialization.Create<PlayerState>();
        fresh.SetupFresh();
        Assert.True(fresh.IsFirstRun);
        Assert.Equal(BuildPreferences.Version, fresh.SavedGameVersion);
        // The preparation runs before the write, as it does for the overview below. The searched
        // text has no closing quote, so the version may be followed by more characters.
        Assert.Contains("\"stateVersion\":\"" + BuildPreferences.Version, Write(fresh.Also(f => f.PrepareBeforeSerialization())));
    }

    [Fact]
    public void The_overview_describes_the_main_factory_and_the_device()
    {
        _p.Give(1234);
        // Fills the stats and the device id from the current state; the coins given above have to
        // be there before this call to show up as 1234.
        Player.PrepareBeforeSerialization();
        var stats = Player.Stats!;
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(1234, 0), stats.Coins);
        Assert.Equal(1, stats.Chapter);
        Assert.Equal(_p.H.GameState.DeviceID, Player.DeviceID);
        Assert.Equal(_p.H.GameState.DeviceID, _p.H.GameState.DeviceID);
        var overview = Player.CreateFormattedPlayerState();
        // The overview holds the same stats object, not a copy, so a change to one is seen in the
        // other.
        Assert.Same(stats, overview.Stats);
        // An overview that was never filled still has stats, with "0" coins, so a reader needs no
        // null check for them.
        Assert.Equal("0", new FormattedPlayerState().Stats.Coins);
    }

    [Fact]
    public void The_device_id_is_this_install_s_and_survives_a_new_manager()
    {
        // A second manager with its own GamePrefs still reports the same id, so the id cannot live
        // in the manager instance alone.
        var again = new Tarnwicks.Managers.GameStateManager();
        again.Construct(_p.H.ConfigManager, new GamePrefs());
        Assert.Equal(_p.H.GameState.DeviceID, again.DeviceID);
    }

    [Fact]
    public void Ticks_and_syncs_reach_the_played_factory_the_player_multipliers_and_the_game_wide_inventories()
    {
        var boost = new TimedBoostTests.Plain("p", 2, 10, SupportServerTimeForBoostTime: true);
        // Both server time flags are off, so just the ticks of play may run this boost down.
        var onlyInPlay = new TimedBoostTests.Plain("q", 3, 10, SupportServerTimeForBoostTime: false, SupportServerTimeForCooldownTime: false);
        var card = new TimedBoostTests.Plain("c", 2, 600, SupportServerTimeForBoostTime: true);
        Player.ProfitMultiplier.Add(boost);
        Player.SpeedMultiplier.Add(onlyInPlay);
        // Four seconds of play take both ten-second boosts to 6, whatever their server time flags,
        // and count once in the factory's and once in the player's analytics.
        Player.Tick(TimeSpan.FromSeconds(4));
        Assert.Equal(6, Player.ProfitMultiplier.Get(boost).TimeLeftValue);
        Assert.Equal(4, _p.State.Analytics.TimePassedInGame);
        Assert.Equal(4, Player.StateAnalyticsContainer.TimePassedInGame);

        var server = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        Player.Sync(server);
        // The first sync sets the clock and counts no time away.
        Assert.Equal(6, Player.ProfitMultiplier.Get(boost).TimeLeftValue);
        // Added after the tick and the first sync, so the card enters the next sync with its full
        // 600 seconds.
        Player.DiscountMultiplier.Add(card);
        // Five minutes away are 300 seconds: the boost with 6 left stops at 0, not below, and its
        // multiplier returns to 1; the card keeps 600 - 300 = 300; the play-only boost keeps its 6
        // and its multiplier of 3.
        Player.Sync(server.AddMinutes(5));
        Assert.Equal(TimeSpan.FromMinutes(5), _p.State.TimeAway.Value);
        // Player-wide boosts that run on server time lose the time away, as a factory's do; the others keep theirs.
        Assert.Equal(0, Player.ProfitMultiplier.Get(boost).TimeLeftValue);
        Assert.Equal(1, Player.ProfitMultiplier.Multiplier.CurrentValue);
        Assert.Equal(300, Player.DiscountMultiplier.Get(card).TimeLeftValue);
        Assert.Equal(6, Player.SpeedMultiplier.Get(onlyInPlay).TimeLeftValue);
        Assert.Equal(3, Player.SpeedMultiplier.Multiplier.CurrentValue);
    }
}

public class PlayerStateSyncTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    private PlayerState Player => _p.H.GameState.PlayerState!;

    /// <summary>
    /// Only time past the latest server time already counted runs anything down. With the clock at
    /// 00:00:00, a sync to 23:00 the day before takes nothing, the return to 00:00:00 takes
    /// nothing, and 00:01:40 takes 100 seconds.
    /// </summary>
    [Fact]
    public void A_server_time_behind_the_game_clock_gives_the_vip_offer_and_the_player_boosts_no_time_then_or_when_the_true_time_comes()
    {
        var server = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        Player.Sync(server);
        Player.VIPOffer.TimeRemaining.Value = 600;
        Player.VIPOffer.IsActive.Value = true;
        var boost = new TimedBoostTests.Plain("p", 2, 60, SupportServerTimeForBoostTime: true);
        Player.ProfitMultiplier.Add(boost);

        // The returned difference keeps its sign, so a caller can see that the server is behind,
        // although no timer gains or loses by it.
        Assert.Equal(TimeSpan.FromHours(-1), Player.Sync(server.AddHours(-1)));
        Assert.Equal(600, Player.VIPOffer.TimeRemaining.Value);
        Assert.Equal(60, Player.ProfitMultiplier.Get(boost).TimeLeftValue);

        // Back to the true time: the hour the clock was set back is not time away, so it runs nothing down.
        Player.Sync(server);
        Assert.Equal(600, Player.VIPOffer.TimeRemaining.Value);
        Assert.Equal(60, Player.ProfitMultiplier.Get(boost).TimeLeftValue);

        Player.Sync(server.AddSeconds(100));
        // The offer goes from 600 to 500, while the boost had just 60 left and stops at 0.
        Assert.Equal(500, Player.VIPOffer.TimeRemaining.Value);
        Assert.Equal(0, Player.ProfitMultiplier.Get(boost).TimeLeftValue);
    }
}

internal static class TestObjectExtensions
{
    /// <summary>
    /// Runs the action on the value and hands the same value back, so an object can be prepared
    /// inside an expression. For a struct the action gets a copy, and changes made to it are lost.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
