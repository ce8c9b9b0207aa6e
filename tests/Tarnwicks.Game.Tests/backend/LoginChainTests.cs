/*
 * Runs the client's login chain against a local backend and checks the outcome on both sides: the
 * result and preferences on the client, and the linked_ids and players tables on the server. A
 * folder stands for one installation, and each Start on it builds new managers over the same
 * preferences file, so two Starts on one folder imitate two launches of the game. The backend is
 * shared by the tests of the class, while the engine scope and the root folder belong to a single
 * test. For that reason the database checks filter by the player or secret at hand, or compare
 * with a count taken earlier.
 */
using Microsoft.Data.Sqlite;
using R3;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Managers;
using Tarnwicks.Server;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Backend;

public sealed class LoginChainTests : IClassFixture<LocalBackend>, IDisposable
{
    private readonly LocalBackend _backend;
    private readonly EngineScope _scope = new();
    private readonly string _root = Directory.CreateTempSubdirectory("tw-installs-").FullName;

    public LoginChainTests(LocalBackend backend) => _backend = backend;

    public void Dispose()
    {
        // The scope goes first so that what runs in it is stopped before its files are deleted. A
        // folder that is still in use is left behind and doesn't fail the test.
        _scope.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The random name makes each call a new installation; pass the same folder to Start again to
    /// get a later launch of an existing one.
    /// </summary>
    private string NewFolder() => Directory.CreateDirectory(Path.Combine(_root, "install-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>A start of the install in the folder: a fresh set of managers over its preferences file.</summary>
    private ClientRig Start(string folder, Tarnwicks.Services.GamesSignIn.IGamesPlatform? platform = null) => new(_backend, _scope, folder, platform);

    /// <summary>
    /// Runs a query that yields one integer on the backend's database file. The connection is
    /// read-only and unpooled, so it can't change the data and keeps no file handle after the call.
    /// SQLite integers arrive as long, which the cast relies on.
    /// </summary>
    private long Count(string sql, params (string Name, object Value)[] args)
    {
        using var db = new SqliteConnection($"Data Source={_backend.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = sql;
        foreach (var (name, value) in args) query.Parameters.AddWithValue(name, value);
        return (long)query.ExecuteScalar()!;
    }

    [Fact]
    public void A_first_start_makes_a_device_account_stores_its_id_and_links_the_secret_so_the_next_start_logs_back_in()
    {
        var folder = NewFolder();
        var first = Start(folder);
        var seen = new List<string?>();
        // Subscribing before the login records the starting value too, so the expected sequence is
        // null and then the new id.
        using var _ = first.Server.LoggedUser.Subscribe(u => seen.Add(u?.PlayFabId));

        var created = first.Login();
        // Built only after the first login has ended, so it finds the id and the secret which that
        // login saved.
        var next = Start(folder);
        var again = next.Login();

        Assert.True(created.NewlyCreated);
        Assert.Equal(created.PlayFabId, first.Prefs.PlayerID);
        Assert.Equal(created.PlayFabId, first.State.PlayerID.CurrentValue);
        Assert.Equal([null, created.PlayFabId], seen);
        // The secret in the preferences must be linked to exactly this account, since the second
        // launch logs in with it.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM linked_ids WHERE kind = 'custom' AND value = $v AND player_id = $p",
            ("$v", first.Prefs.LoginSecret), ("$p", created.PlayFabId!)));
        // The public id is not what logs in: no account carries it as a custom identifier.
        Assert.Equal(0, Count("SELECT COUNT(*) FROM linked_ids WHERE kind = 'custom' AND value = $v", ("$v", created.PlayFabId!)));
        Assert.False(again.NewlyCreated);
        Assert.Equal(created.PlayFabId, again.PlayFabId);
        Assert.Contains(next.State.UserGroup.CurrentValue, new[] { "A", "B" });
    }

    [Fact]
    public void A_missing_link_is_recovered_by_the_device_and_the_start_after_logs_in_directly()
    {
        var folder = NewFolder();
        var created = Start(folder).Login();
        // As an older install would be: the saved id and the device, but a secret the server never saw.
        var store = new Tarnwicks.Engine.Preferences(Path.Combine(folder, "prefs.json"));
        // The preferences file is edited while no new rig is open on it, and saved before the next
        // Start reads it.
        store.DeleteKey(GamePrefs.LoginSecretKey);
        store.Save();

        var recovering = Start(folder);
        var recovered = recovering.Login();
        var direct = Start(folder);
        // Sends the custom id request by itself instead of running the chain, so no recovery step
        // can help. Success proves that the recovering launch linked the secret now in the
        // preferences.
        var (login, error) = direct.Await(direct.Server.MakeAsync<LoginWithCustomIDRequest, LoginResult>(direct.Server.Client.LoginWithCustomID,
            new LoginWithCustomIDRequest { CustomId = direct.Prefs.LoginSecret }));

        Assert.Equal(created.PlayFabId, recovered.PlayFabId);
        Assert.False(recovered.NewlyCreated);
        Assert.Null(error);
        Assert.Equal(created.PlayFabId, login!.PlayFabId);
    }

    [Fact]
    public void Another_players_public_id_saved_on_a_device_logs_nobody_in()
    {
        var victim = Start(NewFolder()).Login();
        var folder = NewFolder();
        var attacker = Start(folder);
        // This login gives the install an account of its own. Replacing the saved id and deleting
        // the secret then leaves a device that belongs to one account and a saved id that names
        // another.
        attacker.Login();
        attacker.Prefs.PlayerID = victim.PlayFabId;
        attacker.Prefs.DeleteKey(GamePrefs.LoginSecretKey);
        attacker.Prefs.Save();

        var next = Start(folder);
        // LoginAsync is awaited directly because null is the expected outcome here.
        var result = next.Await(next.Server.LoginAsync());

        Assert.Null(result);
        Assert.Null(next.Server.LoggedUser.Value);
        Assert.False(next.Server.LoginCache.Value.InProgress);
        // The account whose id was borrowed still has the single custom link from its own login,
        // so the failed recovery attached nothing to it.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM linked_ids WHERE player_id = $p AND kind = 'custom'", ("$p", victim.PlayFabId!)));
        Assert.Contains(_scope.Log.Lines, l => l.Line.Contains("could not be recovered"));
    }

    [Fact]
    public void Parallel_logins_run_one_chain_and_get_the_same_result()
    {
        var rig = Start(NewFolder());
        var accountsBefore = Count("SELECT COUNT(*) FROM players");

        // Both calls are made before either is awaited, so the second arrives while the first
        // chain may still be running. They must yield the same object, and so must a third call
        // made after the end.
        var first = rig.Server.LoginAsync();
        var second = rig.Server.LoginAsync();
        var a = rig.Await(first);
        var b = rig.Await(second);
        var third = rig.Await(rig.Server.LoginAsync());

        Assert.Same(a, b);
        Assert.Same(a, third);
        // Compared with the earlier count because other tests add players to the same database.
        Assert.Equal(accountsBefore + 1, Count("SELECT COUNT(*) FROM players"));
        Assert.Equal((false, a), rig.Server.LoginCache.Value);
    }

    [Fact]
    public void A_session_the_backend_no_longer_knows_is_logged_in_again_by_the_next_call_that_needs_it()
    {
        var rig = Start(NewFolder());
        var user = rig.Login();
        // With a valid session, another login returns the same result object and starts nothing
        // new.
        Assert.Same(user, rig.Await(rig.Server.LoginAsync()));

        // What the client does when the backend answers that the ticket is unknown or expired.
        rig.Server.Client.ForgetLogin();
        // Needs a session and has none, so it must log in first and then return the time without
        // an error. The user is compared by id below.
        var (time, error) = rig.Await(rig.Server.GetTimeAsync());

        Assert.Null(error);
        Assert.NotNull(time);
        Assert.True(rig.Server.Client.IsClientLoggedIn());
        Assert.Equal(user.PlayFabId, rig.Server.LoggedUser.Value!.PlayFabId);
        Assert.False(rig.Server.LoginCache.Value.InProgress);
    }

    [Fact]
    public void Offline_the_chain_answers_the_current_user_without_calling_and_a_failed_chain_still_ends()
    {
        var rig = Start(NewFolder());
        var previous = GameEventManager.NetworkReachable;
        // The reachability check is static and shared, so the finally block has to restore it or
        // later tests would run offline.
        GameEventManager.NetworkReachable = static () => false;
        try
        {
            Assert.Null(rig.Await(rig.Server.LoginAsync()));
            Assert.Null(rig.Await(rig.Server.LoadAsync()));
        }
        finally
        {
            GameEventManager.NetworkReachable = previous;
        }
        // The in-progress flag must be down even though no login took place; otherwise later
        // callers could wait on a chain that isn't running.
        Assert.False(rig.Server.LoginCache.Value.InProgress);
        Assert.Null(rig.Prefs.PlayerID);
    }

    [Fact]
    public void The_boot_login_tries_only_the_saved_player()
    {
        var folder = NewFolder();
        var fresh = Start(folder);
        // Nothing is saved in a new folder, so the boot login returns null and creates no account.
        // After the full login below, the same call on a new launch finds the saved player.
        Assert.Null(fresh.Await(fresh.Server.LoadAsync()));

        var created = fresh.Login();
        var booted = Start(folder);
        Assert.Equal(created.PlayFabId, booted.Await(booted.Server.LoadAsync())!.PlayFabId);
    }

    [Fact]
    public void A_games_sign_in_gives_the_account_and_a_desktop_without_one_falls_back_on_the_device()
    {
        // A fresh code per run can't match an account that is already linked in the shared
        // database, which NewlyCreated depends on.
        var platform = new SignedInPlatform("games-code-" + Guid.NewGuid().ToString("N"));
        var signedIn = Start(NewFolder(), platform);
        var desktop = Start(NewFolder());

        var viaGames = signedIn.Login();
        // The chain has already signed in to the platform, so this call must reuse that user: the
        // authentication count stays at 1.
        var user = signedIn.Await(signedIn.GameCenter.Login());
        var none = desktop.Await(desktop.GameCenter.Login());
        var viaDevice = desktop.Login();

        Assert.True(viaGames.NewlyCreated);
        Assert.Equal("games-user", user!.Id);
        Assert.Equal(1, platform.Authentications);
        Assert.Equal(1, Count("SELECT COUNT(*) FROM linked_ids WHERE kind = 'google' AND player_id = $p", ("$p", viaGames.PlayFabId!)));
        Assert.Null(none);
        Assert.Null(desktop.GameCenter.LocalUser.Value);
        Assert.Equal(1, Count("SELECT COUNT(*) FROM linked_ids WHERE kind = 'android' AND player_id = $p", ("$p", viaDevice.PlayFabId!)));
        // A sign-in that ends without a user must still release its lock, or the next attempt
        // would be blocked.
        Assert.False(desktop.GameCenter.RequestLock.IsLocked);
    }
}
