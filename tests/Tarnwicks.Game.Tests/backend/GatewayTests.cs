/*
 * Exercises the client's server, state and S3 managers against a real local backend, with a small
 * canned HTTP server for upload answers the backend would not give. Each test calls Install for
 * one or more fresh installs, makes calls through a rig's managers and waits for them on the
 * shared engine scope. The backend lives for the whole class, so accounts and names from one test
 * remain for the next; tests therefore use random names and new folders. The scope and root folder
 * belong to a single test.
 */
using System.Text;
using Tarnwicks.AWS;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.Server;
using Tarnwicks.Server.CloudScripts;

namespace Tarnwicks.Game.Tests.Backend;

public sealed class GatewayTests : IClassFixture<LocalBackend>, IDisposable
{
    private readonly LocalBackend _backend;
    private readonly EngineScope _scope = new();
    private readonly string _root = Directory.CreateTempSubdirectory("tw-gateway-").FullName;

    public GatewayTests(LocalBackend backend) => _backend = backend;

    public void Dispose()
    {
        // The scope is disposed before its folder is deleted; files still in use are left behind
        // without failing the test.
        _scope.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The new folder means empty preferences, so each rig starts without a stored player and logs
    /// in as a separate account.
    /// </summary>
    private ClientRig Install() => new(_backend, _scope, Directory.CreateDirectory(Path.Combine(_root, "install-" + Guid.NewGuid().ToString("N"))).FullName);

    [Fact]
    public void Calls_needing_an_account_log_in_first_and_names_are_unique()
    {
        var a = Install();
        var b = Install();
        var name = "Crane" + Random.Shared.Next(1_000_000);

        // No Login call comes first: the manager has to log in by itself, which the LoggedUser
        // check below confirms. The second install then asks for the same name and must be
        // refused.
        var (mine, mineError) = a.Await(a.Server.UpdateUserTitleDisplayNameAsync(name));
        var (_, taken) = b.Await(b.Server.UpdateUserTitleDisplayNameAsync(name));
        var (account, _) = a.Await(a.Server.GetAccountInfoAsync());
        var (time, _) = b.Await(b.Server.GetTimeAsync());

        Assert.Null(mineError);
        Assert.Equal(name, mine!.DisplayName);
        Assert.Equal(BackendError.NameNotAvailable, taken!.Error);
        Assert.Equal(name, account!.AccountInfo!.TitleInfo!.DisplayName);
        Assert.NotNull(a.Server.LoggedUser.Value);
        Assert.InRange(time!.Time, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }

    /// <summary>
    /// Each row names the message key expected for a refusal, or null for success. The braces are
    /// filled in once the ids and names exist, since attribute arguments must be constants. For
    /// example, "{id}" becomes this install's own PlayFabId, and "{taken}" a name that another
    /// install has already registered.
    /// </summary>
    [Theory]
    [InlineData("", GameStateManager.UsernameEmptyKey)]
    [InlineData("{id}", GameStateManager.UsernameIsPlayerIDKey)]
    [InlineData("Ava Bee", GameStateManager.UsernameInvalidCharacterKey)]
    [InlineData("Av", GameStateManager.UsernameTooShortKey)]
    [InlineData("StupidSam", GameStateManager.UsernameBadWordKey)]
    [InlineData("{taken}", GameStateManager.UsernameNotAvailableKey)]
    [InlineData("{free}", null)]
    public void A_name_is_checked_here_then_by_the_name_service_then_by_the_backend(string name, string? refusal)
    {
        var owner = Install();
        var taken = "Taken" + Random.Shared.Next(1_000_000);
        owner.Await(owner.Server.UpdateUserTitleDisplayNameAsync(taken));
        var c = Install();
        c.State.PlayerState = new PlayerState();
        var id = c.Login().PlayFabId!;
        var free = "Free" + Random.Shared.Next(1_000_000);
        name = name.Replace("{id}", id).Replace("{taken}", taken).Replace("{free}", free);

        var set = c.State.SetUsername(name, CancellationToken.None);
        // Frames are run until the task ends instead of awaiting it, because a refused name faults
        // the task and its exception is inspected below.
        _scope.FramesUntil(() => set.IsCompleted);

        if (refusal is null)
        {
            Assert.True(set.IsCompletedSuccessfully);
            Assert.Equal(free, c.State.PlayerState.Username.Value);
            Assert.Equal(free, c.Await(c.State.GetUsername()));
        }
        else
        {
            Assert.Equal(refusal, Assert.IsType<UsernameException>(set.Exception!.InnerException).Message);
            // A refused name must leave the save untouched, so Username is still null.
            Assert.Null(c.State.PlayerState.Username.Value);
        }
    }

    [Fact]
    public void The_leaderboard_name_is_the_account_s_name_when_the_save_has_none_else_the_guest_name()
    {
        var named = Install();
        named.State.PlayerState = new PlayerState();
        named.Login();
        var name = "Heron" + Random.Shared.Next(1_000_000);
        named.Await(named.Server.UpdateUserTitleDisplayNameAsync(name));
        var guest = Install();
        guest.State.PlayerState = new PlayerState();
        guest.Login();

        Assert.Equal(name, named.Await(named.State.GetLeaderboardUsername()));
        // Asking for the leaderboard name also writes the account's name into the save. A guest
        // has neither name, so the save's GuestName is returned instead.
        Assert.Equal(name, named.State.PlayerState.Username.Value);
        Assert.Equal(guest.State.PlayerState.GuestName, guest.Await(guest.State.GetLeaderboardUsername()));
    }

    [Fact]
    public void A_name_set_while_the_account_s_name_is_on_its_way_is_kept_over_that_older_name()
    {
        var c = Install();
        c.State.PlayerState = new PlayerState();
        c.Login();
        var old = "Egret" + Random.Shared.Next(1_000_000);
        c.Await(c.Server.UpdateUserTitleDisplayNameAsync(old));

        // The request starts while the save has no name, and no frames are run before the new one
        // is stored. GetUsername must therefore look at the save again when the answer arrives, or
        // the older account name would overwrite the player's choice.
        var asked = c.State.GetUsername();
        // The name popup stores the player's new name before the account's answer comes back.
        var chosen = "Ibis" + Random.Shared.Next(1_000_000);
        c.State.PlayerState.Username.Value = chosen;
        _scope.FramesUntil(() => asked.IsCompleted);

        Assert.Equal(chosen, c.Await(asked));
        Assert.Equal(chosen, c.State.PlayerState.Username.Value);
    }

    [Fact]
    public void Push_tokens_register_and_outside_ids_find_their_account_or_nothing()
    {
        var c = Install();
        var me = c.Login();
        var apple = "apple-" + Guid.NewGuid().ToString("N");
        // The Apple id is stored as a generic id under the Apple service name, which is where the
        // Apple lookup finds it. The same id under another service name must not match, and a
        // failed lookup gives an empty string, not null.
        c.Await(c.Server.AddGenericIDAsync(new GenericServiceId { ServiceName = ServerManager.AppleServiceName, UserId = apple }));

        var (_, push) = c.Await(c.Server.RegisterPushNotification("push-token"));
        var found = c.Await(c.Server.GetPlayFabIDFromAppleAccountID(apple));
        var unknown = c.Await(c.Server.GetPlayFabIDFromAppleAccountID("nobody-" + Guid.NewGuid()));
        var otherService = c.Await(c.Server.GetPlayFabIDFromGenericID("Elsewhere", apple));

        Assert.Null(push);
        Assert.Equal(me.PlayFabId, found);
        Assert.Equal("", unknown);
        Assert.Equal("", otherService);
    }

    /// <summary>
    /// Unlike a name change, linking must not create an account on the way. The backend's
    /// NotAuthenticated answer comes back as it is, and neither a logged user nor a stored PlayerID
    /// appears.
    /// </summary>
    [Fact]
    public void An_apple_link_without_an_account_is_sent_as_it_is_and_no_login_runs()
    {
        var c = Install();

        var (_, error) = c.Await(c.Server.LinkAppleIDAccountAsync("apple-user", "token", forceLink: false));

        Assert.Equal(BackendError.NotAuthenticated, error!.Error);
        Assert.Null(c.Server.LoggedUser.Value);
        Assert.Null(c.Prefs.PlayerID);
    }

    [Fact]
    public void Cloud_scripts_go_through_the_named_operations()
    {
        var a = Install();
        var b = Install();
        // Both installs log in first because the requests carry their ids.
        var aId = a.Login().PlayFabId!;
        var bId = b.Login().PlayFabId!;

        a.Await(a.Server.AddFriendRequestAsync(new AddFriendRequestRequest { PlayFabId = bId, FriendPlayFabId = [aId] }));
        var (accepted, _) = b.Await(b.Server.AcceptFriendAsync(new AcceptFriendRequest { PlayFabId = bId, FriendPlayFabId = aId }));
        var (friends, _) = a.Await(a.Server.GetFriendsAsync(new GetFriendsRequest { PlayFabId = aId }));

        Assert.True(accepted!.Response);
        // Only b accepted, yet a's own list must now hold b, so the friendship is seen from both
        // sides.
        Assert.Equal(bId, Assert.Single(friends!.Friends!).FriendPlayFabId);
    }

    /// <summary>
    /// The status is judged before the body: a 500 gives null even though its body has a Location.
    /// A 200 with unreadable JSON is also logged, while valid JSON without a Location gives null
    /// quietly.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"Location\":\"http://elsewhere/saves/x.json\"}", true)]
    [InlineData(200, "not json", true)]
    [InlineData(200, "{}", false)]
    public void An_upload_that_did_not_store_a_file_answers_no_address(int status, string body, bool logged)
    {
        using var server = new CannedHttp(status, body);
        var c = Install();
        var s3 = new Tarnwicks.Engine.GameObject("s3").AddComponent<S3Manager>();
        var settings = _backend.Settings.Resolve(server.Address);
        settings.CloudSaveURL = server.Address + "/uploadMulti";
        s3.Construct(c.Http, c.Server, settings);

        var address = c.Await(s3.UploadAsync("player", "{}"));

        Assert.Null(address);
        Assert.Equal(logged ? 1 : 0, _scope.Log.Lines.Count(l => l.Line.Contains("[S3Manager.UploadAsync]")));
    }

    /// <summary>
    /// The canned answer holds a usable Location, so a null result can only come from the check on
    /// the arguments. The request count of zero confirms that nothing was sent.
    /// </summary>
    [Theory]
    [InlineData("", "{}")]
    [InlineData("player", "")]
    public void An_upload_without_a_player_or_content_sends_nothing(string player, string content)
    {
        using var server = new CannedHttp(200, "{\"Location\":\"x\"}");
        var c = Install();
        var s3 = new Tarnwicks.Engine.GameObject("s3").AddComponent<S3Manager>();
        var settings = _backend.Settings.Resolve(server.Address);
        settings.CloudSaveURL = server.Address + "/uploadMulti";
        s3.Construct(c.Http, c.Server, settings);

        Assert.Null(c.Await(s3.UploadAsync(player, content)));
        Assert.Equal(0, server.Requests);
    }

    /// <summary>Answers every request with one status and body.</summary>
    private sealed class CannedHttp : IDisposable
    {
        private readonly System.Net.HttpListener _listener = new();
        public int Requests;

        public CannedHttp(int status, string body)
        {
            // A listener prefix needs a definite port, so a free one is picked before the address
            // is built.
            var port = FreePort();
            Address = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(Address + "/");
            _listener.Start();
            // Requests are answered one after another on a background task while the test runs the
            // engine. The loop ends when closing the listener makes the pending GetContextAsync
            // throw.
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    System.Net.HttpListenerContext context;
                    try { context = await _listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    // Counted on the background task while the test reads from another thread,
                    // hence the interlocked increment. It happens before the reply, so the count
                    // is up to date once a client has its answer.
                    Interlocked.Increment(ref Requests);
                    var bytes = Encoding.UTF8.GetBytes(body);
                    // The status has to be set before the first body write, which sends the
                    // headers.
                    context.Response.StatusCode = status;
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
            });
        }

        public string Address { get; }

        private static int FreePort()
        {
            // Binding to port 0 lets the system choose a free port, which is read and then
            // released for the listener to use.
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public void Dispose() => _listener.Close();
    }
}
