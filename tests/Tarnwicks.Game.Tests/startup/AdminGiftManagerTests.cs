/*
 * Covers the delivery of operator gifts: the manager reads one user data key, merges the packages
 * into the player's state, saves that state and only then deletes the key. Most tests write JSON
 * built by `Gift` and `List` into a fake backend, run `Execute` and look at the player, the saved
 * file and the recorded calls. The order matters because a key deleted before the save could lose
 * a gift, while a key left behind is delivered again and must not be granted twice. The last test
 * repeats the path over a real gateway and local server.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Backend;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Managers;
using Tarnwicks.Server;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class AdminGiftManagerTests : IDisposable
{
    /// <summary>The player's user data on a backend that can be told to fail its deletions.</summary>
    private sealed class FakeBackend : IAdminGiftBackend
    {
        public readonly ReactiveProperty<string?> User = new(null);
        public readonly Dictionary<string, UserDataRecord> Data = new(StringComparer.Ordinal);
        /// <summary>
        /// Calls in the order they arrive, failed ones included, so tests can check both order and
        /// absence.
        /// </summary>
        public readonly List<string> Calls = new();
        public bool FailRemove;

        public ReadOnlyReactiveProperty<string?> LoggedUser => User;

        public Task<(GetUserDataResult? Result, BackendError? Error)> GetUserDataAsync(GetUserDataRequest request)
        {
            Calls.Add("get:" + request.PlayFabId);
            // Hands back only the requested keys that exist; a missing key gives an empty
            // dictionary, not an error.
            var found = Data.Where(p => request.Keys!.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value);
            return Task.FromResult<(GetUserDataResult?, BackendError?)>((new GetUserDataResult { Data = found }, null));
        }

        public Task<(UpdateUserDataResult? Result, BackendError? Error)> UpdateUserDataAsync(UpdateUserDataRequest request)
        {
            Calls.Add("remove:" + string.Join(",", request.KeysToRemove!));
            // The failure comes after the call is recorded and before anything is removed, so the
            // value is still there for the next delivery.
            if (FailRemove) return Task.FromResult<(UpdateUserDataResult?, BackendError?)>((null, new BackendError(BackendError.ConnectionError, "down")));
            foreach (var key in request.KeysToRemove!) Data.Remove(key);
            return Task.FromResult<(UpdateUserDataResult?, BackendError?)>((new UpdateUserDataResult(), null));
        }

        /// <summary>
        /// The default time is fixed, so a value left in place looks like the same delivery when it
        /// is read again. Passing a later `when` makes identical text count as newly written.
        /// </summary>
        public void Write(string value, DateTime? when = null) =>
            Data[AdminGiftManager.Key] = new UserDataRecord { Value = value, LastUpdated = when ?? new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc) };
    }

    private readonly StateHarness _s = new();
    private readonly FakeBackend _backend = new();
    private readonly AdminGiftManager _gifts;

    public AdminGiftManagerTests()
    {
        _gifts = new GameObject("Gifts").AddComponent<AdminGiftManager>();
        _gifts.Construct(_s.P.H.Serialization, _s.P.H.ConfigManager, _s.Manager, null!);
        // The fake takes the backend's place directly, which is why `Construct` above can be given
        // no server manager.
        _gifts.Backend = _backend;
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// In this raw string double braces mark the inserted values, so the opening `{{{` is a literal
    /// brace followed by an insertion. The id field is left out entirely when null, which makes the
    /// manager fall back on something other than an operator's id to recognise a package.
    /// </summary>
    private static string Gift(string factory, double coins, string title = "Sorry", string? id = null, bool rating = false) =>
        $$"""{{{(id is null ? "" : $"\"id\":\"{id}\",")}}"factoryID":"{{factory}}","title":"{{title}}","message":"{{title}}!","rating":{{(rating ? "true" : "false")}},"rewards":[{"$type":"AdminInventoryRewardSetting","inventory":{"$v":"coins"},"amount":{{coins}}}]}""";

    private static string List(params string[] gifts) => "[" + string.Join(",", gifts) + "]";

    private bool Execute() => _s.Await(_gifts.Execute("player-1", _s.Player, _s.P.Config, CancellationToken.None));

    /// <summary>
    /// Reads the written save, not the state in memory. Gives null when nothing was saved yet or
    /// the save holds no gift array.
    /// </summary>
    private JArray? SavedGifts()
    {
        var text = _s.IO.LoadState() ?? "";
        return text.Length == 0 ? null : JObject.Parse(text)["adminReward"] as JArray;
    }

    [Fact]
    public void Packages_are_merged_saved_and_only_then_deleted_on_the_server()
    {
        // An empty list, not null, is needed here: with null the two packages would stay separate
        // instead of joining into one.
        _s.Player.AdminReward = new List<AdminRewardSetting>();
        _backend.Write(List(Gift("main", 10, "First"), Gift("main", 20, "Second")));
        Assert.True(Execute());
        var merged = Assert.Single(_s.Player.AdminReward);
        Assert.Equal(2, merged.Elements.Count);
        // Rewards add up, but the title is taken from the package merged last.
        Assert.Equal("Second", merged.Title!.Resolve());
        Assert.Equal(2, Assert.Single(SavedGifts()!)["rewards"]!.Count());
        Assert.Empty(_backend.Data);
        Assert.Equal(new[] { "get:player-1", "remove:AdminReward2" }, _backend.Calls);
    }

    [Fact]
    public void A_repeated_delivery_after_a_failed_deletion_grants_nothing_and_is_deleted_then()
    {
        _backend.Write(List(Gift("main", 10)));
        _backend.FailRemove = true;
        // False although the gift is already in the player's list: the run counts as done only
        // once the server's copy is gone.
        Assert.False(Execute());
        Assert.Single(_s.Player.AdminReward!);

        _backend.FailRemove = false;
        // The value and its time are unchanged, so the package is recognised, nothing is added,
        // and this run just completes the deletion.
        Assert.True(Execute());
        Assert.Single(_s.Player.AdminReward!);
        Assert.Single(_s.Player.AdminReward![0].Elements);
        Assert.Empty(_backend.Data);
        Assert.Contains(_s.P.H.Scope.Log.Lines, l => l.Line.Contains("already granted"));
    }

    [Fact]
    public void A_package_id_given_by_the_operator_is_granted_once_even_when_the_value_is_written_again()
    {
        _backend.Write(List(Gift("main", 10, id: "gift-7")));
        Assert.True(Execute());
        // The later time alone would make this a new delivery, but the id gift-7 is remembered, so
        // only gift-8 is added: amounts 10 and 5.
        _backend.Write(List(Gift("main", 10, id: "gift-7"), Gift("main", 5, id: "gift-8")), new DateTime(2026, 4, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.True(Execute());
        Assert.Equal(new[] { 10d, 5d }, _s.Player.AdminReward!.SelectMany(g => g.Elements).Cast<AdminInventoryRewardSetting>().Select(e => e.Amount));
    }

    [Fact]
    public void The_same_content_written_again_later_is_a_new_package()
    {
        _backend.Write(List(Gift("main", 10)));
        Assert.True(Execute());
        _backend.Write(List(Gift("main", 10)), new DateTime(2026, 4, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.True(Execute());
        // Without an id the time of writing tells packages apart. Same text, different month: both
        // are granted, and the second joins the first under the same factory.
        Assert.Equal(2, _s.Player.AdminReward!.Single().Elements.Count);
    }

    [Fact]
    public void While_the_state_is_held_nothing_is_deleted_until_the_release_saved_it()
    {
        _backend.Write(List(Gift("main", 10)));
        // The lock is taken before the run starts so that the save can't get through ahead of it.
        var hold = _s.Manager.SyncLock.Lock("GameScene.PrimaryLock");
        var run = _gifts.Execute("player-1", _s.Player, _s.P.Config, CancellationToken.None);
        // Steps frames and serialization jobs by hand until the gift is in memory. The merge is
        // allowed under the lock; the deletion isn't, because the save it depends on is still held
        // back.
        _s.P.H.Scope.FramesUntil(() =>
        {
            _s.P.H.Serialization.ExecuteNextJob();
            return _s.Player.AdminReward is not null;
        });
        _s.P.H.Scope.Frames(3);
        Assert.DoesNotContain("remove:AdminReward2", _backend.Calls);
        hold.Dispose();
        Assert.True(_s.Await(run));
        Assert.NotNull(SavedGifts());
    }

    /// <summary>
    /// An empty array, an empty string, a `$type` that is no reward and text that isn't JSON all
    /// end alike: the run returns false, the player's list stays null and no deletion is even
    /// attempted.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("[{\"rewards\":[{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\"}]}]")]
    [InlineData("not json")]
    public void An_empty_or_unreadable_value_merges_nothing_and_stays_on_the_server(string value)
    {
        _backend.Write(value);
        Assert.False(Execute());
        Assert.Null(_s.Player.AdminReward);
        Assert.Single(_backend.Data);
        Assert.DoesNotContain(_backend.Calls, c => c.StartsWith("remove", StringComparison.Ordinal));
    }

    public static TheoryData<string?, string[], string[], bool> Merges => new()
    {
        // saved list (null: none), downloaded factories, expected factories with their element counts, rating kept
        { null, new[] { "A", "A" }, new[] { "A:1", "A:1" }, false },
        { "", new[] { "A", "A" }, new[] { "A:2" }, false },
        { "A", new[] { "B", "A" }, new[] { "A:2", "B:1" }, true },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Packages_join_the_first_one_for_their_factory_unless_the_state_had_no_list(string? saved, string[] downloaded, string[] expected, bool rating)
    {
        var state = _s.Player;
        // An empty string in the data stands for an empty list, null for no list at all.
        state.AdminReward = saved is null ? null : saved.Length == 0 ? new List<AdminRewardSetting>() : new List<AdminRewardSetting> { Read(Gift(saved, 1, rating: true)) };
        Assert.True(AdminGiftManager.PoplateAdminReward(state, downloaded.Select(f => Read(Gift(f, 1, rating: false))).ToList()));
        Assert.Equal(expected, state.AdminReward!.Select(g => $"{g.FactoryID}:{g.Elements.Count}"));
        // The saved gift has rating on and the downloaded ones have it off, so true in the last
        // case shows that joining a package leaves the existing flag alone.
        Assert.Equal(rating, state.AdminReward![0].CanShowRatingPopup);
        // With no packages to merge the method reports false, even though the state already holds
        // gifts.
        Assert.False(AdminGiftManager.PoplateAdminReward(state, new List<AdminRewardSetting>()));
    }

    private AdminRewardSetting Read(string json) =>
        _s.P.H.Serialization.JsonDeserialize<AdminRewardSetting>(json, _s.P.Config, _s.P.H.Serialization.DefaultSerializerSetting);

    [Fact]
    public void Nothing_is_asked_of_the_backend_until_a_player_is_logged_in()
    {
        _backend.Write(List(Gift("main", 10)));
        // The run starts with nobody logged in and must wait on the user; the five frames give a
        // premature request time to show up.
        var run = _gifts.StartAsync(CancellationToken.None);
        _s.P.H.Scope.Frames(5);
        Assert.Empty(_backend.Calls);
        _backend.User.Value = "player-1";
        _s.Await(run);
        Assert.Equal("get:player-1", _backend.Calls[0]);
        Assert.Single(_s.Player.AdminReward!);
    }

    [Fact]
    public void Through_the_gateway_and_the_local_server_the_key_is_read_after_the_login_and_removed()
    {
        var root = Directory.CreateTempSubdirectory("tw-gifts-").FullName;
        var server = new BackendServer(new BackendServerOptions { DataDirectory = root, SettingsPath = BackendSettings.FindFile(), Log = _ => { } });
        try
        {
            var address = _s.Await(server.StartAsync(0));
            var gateway = new GameObject("Server").AddComponent<ServerManager>();
            gateway.ConstructBackend(new HttpClient(), BackendSettings.Load(BackendSettings.FindFile()).Resolve(address), new GamePrefs(_s.Store));
            // The fresh custom id makes the server create a new account on each run, so no earlier
            // user data can interfere.
            var (login, _) = _s.Await(gateway.Transport.MakeAsync<LoginWithCustomIDRequest, LoginResult>(gateway.Client.LoginWithCustomID,
                new LoginWithCustomIDRequest { CustomId = "gifts-" + Guid.NewGuid().ToString("N"), CreateAccount = true }));
            _s.Await(gateway.UpdateUserDataAsync(new UpdateUserDataRequest { Data = new() { [AdminGiftManager.Key] = List(Gift("main", 10)) } }));

            // Constructing again puts the gateway in place of the fake set in the constructor.
            _gifts.Construct(_s.P.H.Serialization, _s.P.H.ConfigManager, _s.Manager, gateway);
            var run = _gifts.StartAsync(CancellationToken.None);
            _s.P.H.Scope.Frames(3);
            // The transport has logged in, but the manager watches `LoggedUser`, which is set only
            // below. Until then the gift must stay untouched.
            Assert.Null(_s.Player.AdminReward);
            gateway.LoggedUser.Value = login;
            _s.Await(run);
            Assert.Single(_s.Player.AdminReward!);

            var (after, _) = _s.Await(gateway.GetUserDataAsync(new GetUserDataRequest { Keys = new List<string> { AdminGiftManager.Key } }));
            // Missing data and data without the key both count as removed.
            Assert.False(after!.Data?.ContainsKey(AdminGiftManager.Key) ?? false);
        }
        finally
        {
            // The server is stopped before its directory is deleted, and a directory that still
            // can't be removed doesn't fail the test.
            _s.Await(server.DisposeAsync().AsTask());
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
