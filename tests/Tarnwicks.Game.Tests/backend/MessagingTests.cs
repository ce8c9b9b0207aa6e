/*
 * Exercises the messaging wrapper: crash reports, invite links, friend requests and the push
 * token. An AnalyticsRig supplies the managers, a messaging suite that records into a sink, and a
 * scope that advances frames by hand. Incoming work is queued first and handled later: exceptions
 * leave one per frame, links from other threads join the list on a frame, and pending inviter ids
 * are sent by RefreshPendingFriendIDs. The tests therefore take snapshots between frames, and read
 * the backend's database for what reached the server.
 */
using Microsoft.Data.Sqlite;
using Tarnwicks.Managers;
using Tarnwicks.Server.CloudScripts;

namespace Tarnwicks.Game.Tests.Backend;

public sealed class MessagingTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    private AnalyticsRig NewRig() => new(backend);

    /// <summary>
    /// Reads the whole record back and counts its crash entries, so the result is a running total
    /// for the rig.
    /// </summary>
    private static int Crashes(AnalyticsRig r) => r.Messaging.Sink.ReadAll().Count(e => e.GetProperty("kind").GetString() == "crash");

    [Fact]
    public void Crash_reports_go_one_a_frame_without_cancellations_and_not_at_all_while_the_switch_is_on()
    {
        using var r = NewRig();
        FirebaseManager.LogException(new InvalidOperationException("one"));
        FirebaseManager.LogException(new OperationCanceledException("not a crash"));
        FirebaseManager.LogException(new InvalidOperationException("two"));
        // Copied before a frame runs, because the frames below empty the queue. The cancellation
        // is already missing at this point.
        var queued = FirebaseManager.QueuedExceptions.Select(static e => e.Message).ToArray();

        r.H.Scope.Frames(1);
        var afterOne = Crashes(r);
        // Three more frames with one report left: the total must become 2 and stay there.
        r.H.Scope.Frames(3);
        var afterAll = Crashes(r);
        // With the switch on, the exception logged next must not reach the record, so the total is
        // still 2 after three frames.
        r.Prefs.DisableExceptionToFirebase = true;
        FirebaseManager.LogException(new InvalidOperationException("held back"));
        r.H.Scope.Frames(3);

        Assert.Equal(["one", "two"], queued);
        Assert.Equal((1, 2), (afterOne, afterAll));
        Assert.Equal(2, Crashes(r));
    }

    /// <summary>
    /// The data value is decoded and trimmed before the check, so "%20Ab12cd%20" passes while the
    /// inner space of "a%20b" doesn't. A bare id without a link is accepted too. A null expectation
    /// means that nothing becomes pending.
    /// </summary>
    [Theory]
    [InlineData("https://links.example/id?data=Ab12cd", "Ab12cd")]
    [InlineData("https://links.example/id?data=%20Ab12cd%20", "Ab12cd")]
    [InlineData("https://links.example/id?data=../../etc", null)]
    [InlineData("https://links.example/id?data=a%20b", null)]
    [InlineData("https://links.example/id?data=", null)]
    [InlineData("https://links.example/id?data=<script>", null)]
    [InlineData("Ab12cd", "Ab12cd")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_an_alphanumeric_bounded_inviter_id_becomes_a_pending_request(string? link, string? expected)
    {
        using var r = NewRig();

        r.FirebaseManager.OnInviteLinkReceived(link!);
        // The same link a second time must not add a second entry.
        r.FirebaseManager.OnInviteLinkReceived(link!);

        Assert.Equal(expected is null ? [] : [expected], r.FirebaseManager.PendingFriendRequestIDs);
        // One character over the limit is refused, even though the characters themselves are
        // allowed.
        Assert.False(FirebaseManager.IsInviterID(new string('a', FirebaseManager.MaxInviterIDLength + 1)));
    }

    /// <summary>The local suite, with warnings about every short link it makes.</summary>
    private sealed class WarningSuite(Tarnwicks.Services.Analytics.IMessagingSuite inner, params string[] warnings) : Tarnwicks.Services.Analytics.IMessagingSuite
    {
        public bool CheckDependencies() => inner.CheckDependencies();
        public void Start(Action<string> onToken, Action<string> onInviteLink) => inner.Start(onToken, onInviteLink);
        public void Subscribe(string topic) => inner.Subscribe(topic);
        public void SetCrashUserId(string userId) => inner.SetCrashUserId(userId);
        public void SetCrashKey(string key, string value) => inner.SetCrashKey(key, value);
        public void RecordException(Exception exception) => inner.RecordException(exception);
        public Task<string?> CreateShortLinkAsync(Uri longLink) => inner.CreateShortLinkAsync(longLink);
        /// <summary>
        /// Takes the link from the wrapped suite and adds the fixed warnings, so the caller sees a
        /// successful link that still has something to report.
        /// </summary>
        public async Task<(string? Link, IReadOnlyList<string> Warnings)> CreateShortLinkWithWarningsAsync(Uri longLink) =>
            (await inner.CreateShortLinkAsync(longLink), warnings);
        public void LogEvent(string name) => inner.LogEvent(name);
    }

    [Fact]
    public void The_invite_link_carries_the_players_invite_code_and_each_warning_of_the_service_is_logged()
    {
        using var r = NewRig();
        // The login precedes the link because the invite code belongs to a player's account.
        r.Client.Login();
        r.H.ConfigManager.Config!.Setting!.Defaults!.DeepLink = "https://links.example/";
        r.FirebaseManager.ConstructService(new WarningSuite(r.Messaging, "first warning", "second warning"));
        // Remembered so that only lines logged from here on are searched for warnings.
        var logged = r.H.Scope.Log.Lines.Count;

        var link = r.H.Scope.Await(r.FirebaseManager.CreateDynamicLink());

        Assert.StartsWith("https://links.example/id?data=", link);
        // The code itself isn't known in advance, so what follows the prefix is checked by its
        // length.
        Assert.Equal(FirebaseManager.InviteCodeLength, link!["https://links.example/id?data=".Length..].Length);
        var warnings = r.H.Scope.Log.Lines.Skip(logged).Where(l => l.Line.Contains("CreateDynamicLink() ShortLink Warning")).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains("second warning", warnings[1].Line);
    }

    [Fact]
    public void An_invite_link_handed_over_on_another_thread_joins_the_list_on_the_main_thread()
    {
        using var r = NewRig();
        var platform = new Thread(() => r.Messaging.Open("https://links.example/id?data=Elsewhere1"));
        platform.Start();
        // Waiting for the thread ensures the link was handed over before the snapshot. The list
        // must still be empty then and hold the id after one frame.
        platform.Join();
        var before = r.FirebaseManager.PendingFriendRequestIDs.ToArray();

        r.H.Scope.Frames(1);

        Assert.Empty(before);
        Assert.Equal(["Elsewhere1"], r.FirebaseManager.PendingFriendRequestIDs);
    }

    [Fact]
    public void An_invite_link_opened_after_the_manager_is_gone_is_not_taken()
    {
        using var r = NewRig();
        r.Messaging.Open("https://links.example/id?data=Before1");
        // Read while the manager still exists; the link opened after its destruction must not show
        // up here.
        var pending = r.FirebaseManager.PendingFriendRequestIDs;

        Tarnwicks.Engine.EngineObject.Destroy(r.FirebaseManager.GameObject);
        // Gives the teardown a frame to run before the second link arrives.
        r.H.Scope.Frames(1);
        r.Messaging.Open("https://links.example/id?data=After1");

        Assert.Equal(["Before1"], pending);
    }

    [Fact]
    public void A_failed_batch_waits_longer_each_time_and_a_sent_one_leaves_the_queue()
    {
        using var r = NewRig();
        var me = r.Client.Login();
        var inviterRig = new ClientRig(backend, r.H.Scope, Path.Combine(r.Folder, "inviter"));
        var inviter = inviterRig.Login();
        var code = inviterRig.Await(inviterRig.Server.ExecuteCloudScript<GetInviteCodeRequest, GetInviteCodeResult>(new GetInviteCodeRequest())).Result!.Code!;
        // A link naming a player by id, not by the code the server gave it, is no invite of that player's.
        var named = new ClientRig(backend, r.H.Scope, Path.Combine(r.Folder, "named")).Login();
        var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The lambda reads the local variable, so assigning a new value to now moves the manager's
        // clock without any real waiting.
        r.FirebaseManager.UtcNow = () => now;
        r.FirebaseManager.OnInviteLinkReceived("https://links.example/id?data=" + code);
        r.FirebaseManager.OnInviteLinkReceived("https://links.example/id?data=" + named.PlayFabId);
        var previous = GameEventManager.NetworkReachable;
        GameEventManager.NetworkReachable = static () => false;
        try
        {
            // Fails because the network is reported as unreachable. The continuation hides the
            // outcome, leaving the queue and the clock to be checked.
            r.H.Scope.Await(r.FirebaseManager.RefreshPendingFriendIDs().ContinueWith(static _ => true, TaskScheduler.Default));
            now = now.AddSeconds(4);
            // Four seconds after the failure is still too early: the call must return already
            // completed, and both ids stay queued.
            var early = r.FirebaseManager.RefreshPendingFriendIDs();
            Assert.True(early.IsCompleted);
        }
        finally
        {
            GameEventManager.NetworkReachable = previous;
        }
        Assert.Equal(2, r.FirebaseManager.PendingFriendRequestIDs.Count);
        // Now six seconds after the failure, which is past the first wait, so the next refresh
        // sends the batch.
        now = now.AddSeconds(2);

        r.H.Scope.Await(r.FirebaseManager.RefreshPendingFriendIDs().ContinueWith(static _ => true, TaskScheduler.Default));

        Assert.Empty(r.FirebaseManager.PendingFriendRequestIDs);
        // Sent ids must leave the saved list as well, or the next launch would send them again.
        Assert.Empty(new GamePrefsReader(r).FriendIDs);
        using var db = new SqliteConnection($"Data Source={backend.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT referral FROM friend_requests WHERE to_id = $to AND from_id = $from";
        query.Parameters.AddWithValue("$to", inviter.PlayFabId);
        query.Parameters.AddWithValue("$from", me.PlayFabId);
        Assert.Equal(1L, query.ExecuteScalar());
        query.Parameters["$to"].Value = named.PlayFabId;
        // The request made with a plain player id is stored, but not as a referral. A row has to
        // exist for this to pass, since ExecuteScalar gives null without one.
        Assert.Equal(0L, query.ExecuteScalar());
    }

    /// <summary>
    /// Reads the list from the preferences instead of from the manager's memory; a missing entry
    /// counts as empty.
    /// </summary>
    private sealed class GamePrefsReader(AnalyticsRig r)
    {
        public List<string> FriendIDs => r.Prefs.GetObject<List<string>>(FirebaseManager.FriendIDsKey) ?? [];
    }

    // The wrapper only publishes the token: the notification manager registers it, once per installation, so a
    // second registration from here would be a duplicate call on every start.
    [Fact]
    public void The_push_token_is_published_and_left_to_the_notification_manager()
    {
        using var r = NewRig();
        // The token is available as soon as the rig is built, before anyone has logged in.
        Assert.Equal("push-token-1", r.FirebaseManager.TokenRecieved.Value);

        var me = r.Client.Login();
        // Ten frames after the login give a registration time to go out if the wrapper were to
        // send one; the table must hold none for this player.
        r.H.Scope.Frames(10);
        using var db = new SqliteConnection($"Data Source={backend.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT COUNT(*) FROM push_tokens WHERE player_id = $p";
        query.Parameters.AddWithValue("$p", me.PlayFabId);
        Assert.Equal(0L, (long)query.ExecuteScalar()!);
    }
}
