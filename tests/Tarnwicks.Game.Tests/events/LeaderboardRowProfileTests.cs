/*
 * Checks that clicking the profile button of a leaderboard row hands the row's entry to the
 * profile popup, unless the row is the player's own. The constructor loads a configuration with
 * social features switched on and places a ready profile popup in the popup manager's cache. Row
 * then builds either kind of row around one button, and the test clicks it and looks at which
 * entry the popup received.
 */
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Engine;
using Tarnwicks.Event.Components;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Scenes.Game.Popups.Friends;
using Tarnwicks.Server.Classes;
using Tarnwicks.Tournaments.UserInterface;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>The profile buttons of the tournament and event leaderboard rows: another player's row opens that
/// player's profile once the social features are open; the player's own row opens nothing.</summary>
public sealed class LeaderboardRowProfileTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly PopupManager _popups;
    private readonly PlayerInfoPopup _profile;
    private readonly List<GameObject> _made = new();

    public LeaderboardRowProfileTests()
    {
        // The social settings are spliced into the fixture text behind an existing key. If that
        // key or its value changes in the fixture, the replacement silently does nothing and the
        // features stay closed.
        var config = _h.LoadConfig(ModelHarness.FixtureText("small-factory.json").Replace("\"BoostSlotsCount\": 4",
            "\"BoostSlotsCount\": 4, \"activateSocialFeatures\": true, \"SocialFeatureChapterRequired\": 1", StringComparison.Ordinal));
        var main = config.Setting!.Factory!.Values.First();
        _h.GameState.DefaultFactory = main;
        _h.GameState.UserFactory.Value = (main, null);
        main.State!.InternalSeasonState.Value = main.State.CreateSeasonState(0);
        _popups = Made("Popups").AddComponent<PopupManager>();
        _profile = Made("Profile", active: false).AddComponent<PlayerInfoPopup>();
        _profile.Construct(null!, _h.GameState, null!, _h.ConfigManager, null!);
        // With this instance in the cache, the manager opens the popup the test holds, so its
        // entry can be inspected.
        _popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(_profile);
    }

    public void Dispose()
    {
        // The objects made for the test are destroyed at once, before the harness they were built
        // on is disposed.
        foreach (var go in _made) EngineObject.DestroyImmediate(go);
        _h.Dispose();
    }

    private GameObject Made(string name, bool active = true)
    {
        var go = new GameObject(name, null, active);
        _made.Add(go);
        return go;
    }

    private UIButtonRenderer Row(string kind, LeaderboardEntry entry)
    {
        var button = Made("ProfileButton").AddComponent<UIButtonRenderer>();
        if (kind == "tournament")
        {
            // Built inactive and activated only after Setup, so that whatever runs on activation
            // finds the dependencies, button and entry in place.
            var row = Made("TournamentRow", active: false).AddComponent<ItemTournamentEntry>();
            row.Construct(null!, _h.GameState, _h.ConfigManager, null!, _popups);
            row.ButtonsPlayerInfo = new[] { button };
            row.Setup(entry, null, new TournamentSetting());
            row.GameObject.SetActive(true);
        }
        else
        {
            var row = Made("EventRow").AddComponent<ItemLeaderboardEntry>();
            row.Construct(null!, null!, null!, _popups, _h.GameState, _h.ConfigManager);
            // The button has to be assigned before Setup, which decides whether it can be used.
            row.ButtonsPlayerInfo = new[] { button };
            row.Setup(entry, null, new EventSetting());
        }
        return button;
    }

    [Theory]
    [InlineData("tournament", false, true)]
    [InlineData("tournament", true, false)]
    [InlineData("event", false, true)]
    [InlineData("event", true, false)]
    public void A_row_opens_another_players_profile_and_never_the_players_own(string kind, bool own, bool opens)
    {
        // Only the own-row flag differs between the cases; the player ID stays the same, so the
        // flag alone decides.
        var entry = new LeaderboardEntry { Rank = 3, Score = 40, Nickname = "Ada", PlayerID = "player-3", IsCurrentPlayer = own };

        var button = Row(kind, entry);
        button.Click();

        Assert.Equal(opens, button.CanInteract);
        // Compared by reference: the popup must hold this very entry, and for the player's own row
        // it must not have received it even though the button was clicked.
        Assert.Equal(opens, ReferenceEquals(entry, _profile.LeaderboardEntry));
    }
}
