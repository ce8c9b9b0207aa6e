/*
 * Drives cloud saving from the state manager's autosave down to the records held by the local
 * backend, and checks when an upload happens, what it may overwrite and what a failure leaves
 * behind. A StateHarness supplies the player and local store, and a ClientRig supplies the server
 * and S3 clients built on the same state manager. Tests set the time since the last sync, run an
 * autosave or forced save, then fetch the cloud record again to see the result. Later tests cover
 * ordering of overlapping uploads and the player's choice in a conflict. Login is left to each
 * test or to Conflict, since one test needs a logged-out client.
 */
using Tarnwicks.Game.Tests.Backend;
using Tarnwicks.Engine;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.Server;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model;

/// <summary>The state manager's cloud upload through the gateway and the local backend on loopback.</summary>
public sealed class CloudUploadTests : IClassFixture<LocalBackend>, IDisposable
{
    private readonly StateHarness _s = new();
    private readonly LocalBackend _backend;
    private readonly ClientRig _rig;
    private readonly string _folder = Directory.CreateTempSubdirectory("tw-cloud-").FullName;

    public CloudUploadTests(LocalBackend backend)
    {
        // Kept beyond the constructor because some tests build a second client or a second S3
        // manager against the same backend.
        _backend = backend;
        _rig = new ClientRig(backend, _s.P.H.Scope, _folder, state: _s.Manager, store: _s.Store, serialization: _s.P.H.Serialization);
        _s.P.H.Container.Bind<ServerManager>().FromInstance(_rig.Server).AsSingle();
        _s.P.H.Container.Bind<GameStateIOManager>().FromInstance(_s.IO).AsSingle();
        _s.IO.ConstructCloud(_rig.Server, _rig.S3, _s.Manager);
        var defaults = _s.P.Config.Setting!.Defaults!;
        defaults.CloudSaveAllowed = true;
        defaults.CloudSaveTimer = 300;
        _s.Player.SaveID = "mine";
    }

    public void Dispose()
    {
        _s.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private void AutoSaveAfter(double seconds)
    {
        // Overwrites the counter instead of waiting: with CloudSaveTimer at 300, a value of 200 is
        // too early and 301 is due.
        _s.IO.TimeSinceLastCloudSync = seconds;
        _s.Await(_s.Manager.AutoSave());
    }

    /// <summary>
    /// The rig decides who asks and the player whose record is asked for. Without an explicit
    /// player the ID comes from _rig's login, so that client must be logged in; passing one skips
    /// that lookup.
    /// </summary>
    private ExternalLoadedStateData? Cloud(ClientRig? rig = null, string? player = null) =>
        _s.Await((rig ?? _rig).Server.FetchStateAsync(player ?? _rig.Server.LoggedUser.Value!.PlayFabId, CancellationToken.None));

    /// <summary>Puts another save into this player's cloud, as another device would have.</summary>
    private void OtherSaveInTheCloud(string saveID, string deviceID, int chapter)
    {
        // The file goes up first because the record written afterwards has to carry its address.
        var address = _s.Await(_rig.S3.UploadAsync(_rig.Server.LoggedUser.Value!.PlayFabId, "{\"saveID\":\"" + saveID + "\"}"));
        var overview = new FormattedPlayerState { SaveID = saveID, DeviceID = deviceID, StatsInternal = new PlayerStateStats { Chapter = chapter } };
        _s.Await(_rig.Server.UploadStateAsync(address, Tarnwicks.Serialization.SerializationManager.JsonSerializeStatic(overview)));
    }

    /// <summary>
    /// The local save is expected in all three cases; only the upload depends on the flag and the
    /// timer. 200 stays below the limit of 300, 301 passes it, and 301 with the flag off still
    /// uploads nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 200, false)]
    [InlineData(true, 301, true)]
    [InlineData(false, 301, false)]
    public void The_autosave_uploads_only_when_allowed_and_the_interval_has_passed(bool allowed, double seconds, bool uploads)
    {
        _rig.Login();
        _s.P.Config.Setting!.Defaults!.CloudSaveAllowed = allowed;
        _s.Player.Username.Value = "local";

        AutoSaveAfter(seconds);

        Assert.Equal("local", _s.SavedName());
        Assert.Equal(uploads, Cloud() is not null);
        // Frames keep counting while the real exchange runs (each pumped frame is 1/60 s).
        Assert.InRange(_s.IO.TimeSinceLastCloudSync, uploads ? 0 : seconds, (uploads ? 0 : seconds) + 30);
        if (uploads) Assert.Equal("mine", Cloud()!.ShortState!.SaveID);
    }

    /// <summary>
    /// AutoSave raises IsAutoSaving before it returns its task, so a second call made at once comes
    /// back already completed. The username changes between the two calls; its absence from the
    /// stored save shows that the skipped call wrote nothing and that the running one did not pick
    /// up the later change.
    /// </summary>
    [Fact]
    public void A_second_autosave_while_an_upload_is_in_flight_is_skipped()
    {
        _rig.Login();
        _s.IO.TimeSinceLastCloudSync = 301;
        var first = _s.Manager.AutoSave();
        Assert.True(_s.Manager.IsAutoSaving);
        _s.Player.Username.Value = "second";
        var second = _s.Manager.AutoSave();
        Assert.True(second.IsCompleted);
        _s.Await(first);
        Assert.False(_s.Manager.IsAutoSaving);
        Assert.NotEqual("second", _s.SavedName());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_a_save_is_kept_locally_uploads_nothing_and_the_interval_runs_on(bool forced)
    {
        _rig.Login();
        _s.Player.Username.Value = "offline";
        // NetworkReachable is static, so the previous delegate is put back in the finally block;
        // otherwise a failing save would leave later tests offline.
        var previous = GameEventManager.NetworkReachable;
        GameEventManager.NetworkReachable = static () => false;
        try
        {
            _s.IO.TimeSinceLastCloudSync = 301;
            _s.Await(_s.IO.SaveStateAsync(_s.Player, forceUpload: forced, CancellationToken.None));
        }
        finally
        {
            GameEventManager.NetworkReachable = previous;
        }

        Assert.Equal("offline", _s.SavedName());
        Assert.Null(Cloud());
        // No attempt was made, so the first save back online uploads at once.
        Assert.True(_s.IO.TimeSinceLastCloudSync >= 301);
        // Passes the counter its own value, so the upload is due because the interval kept running
        // and not because the test moved it forward.
        AutoSaveAfter(_s.IO.TimeSinceLastCloudSync);
        Assert.Equal("mine", Cloud()!.ShortState!.SaveID);
    }

    /// <summary>
    /// Differs from the offline case: here the attempt counts, and the counter falls from 301 to
    /// near zero. The range up to 30 leaves room for frames pumped while waiting. Login follows
    /// only so that Cloud can look up the player and find nothing stored.
    /// </summary>
    [Fact]
    public void A_logged_out_attempt_uploads_nothing_but_still_restarts_the_interval()
    {
        AutoSaveAfter(301);

        Assert.Null(_rig.Server.LoggedUser.Value);
        Assert.InRange(_s.IO.TimeSinceLastCloudSync, 0, 30);
        _rig.Login();
        Assert.Null(Cloud());
    }

    /// <summary>
    /// An equal chapter with a different SaveID and device gives no basis for choosing a side. The
    /// first autosave records the conflict and logs a warning, the second is held back although its
    /// interval has passed, and only forceUpload replaces "theirs" with "mine".
    /// </summary>
    [Fact]
    public void Another_save_at_the_same_chapter_is_a_conflict_that_holds_back_every_upload_but_a_forced_one()
    {
        _rig.Login();
        OtherSaveInTheCloud("theirs", "other", _s.Player.Stats?.Chapter ?? 0);

        AutoSaveAfter(301);

        Assert.Equal("theirs", Cloud()!.ShortState!.SaveID);
        Assert.Equal("theirs", _s.IO.CloudConflictState.Value.Cloud!.ShortState!.SaveID);
        Assert.Contains(_s.P.H.Scope.Log.Lines, l => l.Line.StartsWith("[Warning] [GameStateIOManager]"));
        AutoSaveAfter(301);
        Assert.Equal("theirs", Cloud()!.ShortState!.SaveID);

        _s.Await(_s.IO.SaveStateAsync(_s.Player, forceUpload: true, CancellationToken.None));
        Assert.Equal("mine", Cloud()!.ShortState!.SaveID);
    }

    /// <summary>
    /// A failed lookup must not be taken for an empty cloud, or the upload would overwrite a save
    /// nobody compared. No conflict is recorded either, as nothing was read. Once the right ID is
    /// back, the next autosave reads the copy and finds the real conflict.
    /// </summary>
    [Fact]
    public void A_cloud_copy_that_cannot_be_read_is_not_replaced_by_an_upload_that_could_not_compare()
    {
        // The ID is kept because the manager's player ID is replaced below, and the cloud must
        // still be read for this account.
        var me = _rig.Login().PlayFabId!;
        OtherSaveInTheCloud("theirs", "other", _s.Player.Stats?.Chapter ?? 0);
        // The lookup fails (it names no account) while the upload itself would still go through.
        _s.Manager.SetPlayerID("nosuchplayer00");

        AutoSaveAfter(301);

        Assert.Equal("theirs", Cloud(player: me)!.ShortState!.SaveID);
        Assert.Null(_s.IO.CloudConflictState.Value.Cloud);
        Assert.Contains(_s.P.H.Scope.Log.Lines, l => l.Line.Contains("could not be compared", StringComparison.Ordinal));

        _s.Manager.SetPlayerID(me);
        AutoSaveAfter(301);
        Assert.Equal("theirs", _s.IO.CloudConflictState.Value.Cloud!.ShortState!.SaveID);
    }

    [Fact]
    public void A_cloud_copy_of_this_very_save_is_replaced()
    {
        _rig.Login();
        _s.Player.PrepareBeforeSerialization();
        // SaveID and device both match the local save, so the higher chapter does not make it a
        // conflict. 99 also serves as a marker: reading the player's own chapter afterwards proves
        // that the record was rewritten.
        OtherSaveInTheCloud("mine", _s.Player.DeviceID!, 99);

        AutoSaveAfter(301);

        Assert.Null(_s.IO.CloudConflictState.Value.Cloud);
        Assert.Equal(_s.Player.Stats?.Chapter ?? 0, Cloud()!.ShortState!.Stats!.Chapter);
    }

    [Fact]
    public void The_fetch_needs_both_entries_and_the_save_downloads_for_its_owner_only()
    {
        _rig.Login();
        // Writes the short overview alone, without the entry that holds the file's address, so the
        // fetch has to answer null.
        _s.Await(_rig.Server.UpdateUserDataAsync(new UpdateUserDataRequest { Data = new() { [ServerManager.ShortPlayerStateKey] = "{\"saveID\":\"half\"}" } }));
        Assert.Null(Cloud());

        _s.Await(_s.IO.SaveStateAsync(_s.Player, forceUpload: true, CancellationToken.None));
        var cloud = Cloud()!;
        // Read before GeneratePlayerState, which downloads the file; null here shows that fetching
        // the record does not fetch the content.
        var downloadedEarly = cloud.LoadedContent;
        var state = _s.Await(cloud.GeneratePlayerState());
        // A second account with its own folder, placed under _folder so that Dispose removes it as
        // well. It gets neither the record nor, with the exact address in hand, the file.
        var stranger = new ClientRig(_backend, _s.P.H.Scope, Directory.CreateDirectory(Path.Combine(_folder, "stranger-" + Guid.NewGuid().ToString("N"))).FullName);
        stranger.Login();
        var (_, strangerError) = stranger.Await(stranger.Server.GetWebTextAsync(cloud.ContentURL!, TimeSpan.FromSeconds(10)));

        Assert.Null(downloadedEarly);
        Assert.Equal("mine", state!.SaveID);
        Assert.Null(Cloud(stranger, _rig.Server.LoggedUser.Value!.PlayFabId));
        Assert.Equal("HTTP/1.1 404 Not Found", strangerError);
    }

    /// <summary>
    /// The three calls start without awaiting, so the first is in flight while the others queue.
    /// The record left at the end is the third. The addresses are only stored and compared, never
    /// downloaded.
    /// </summary>
    [Fact]
    public void Records_asked_for_while_one_is_in_flight_wait_and_the_newest_of_them_is_written_after_it()
    {
        _rig.Login();
        var first = _rig.Server.UploadStateAsync("http://first", "{\"saveID\":\"first\"}");
        var second = _rig.Server.UploadStateAsync("http://second", "{\"saveID\":\"second\"}");
        var third = _rig.Server.UploadStateAsync("http://third", "{\"saveID\":\"third\"}");
        Assert.False(second.IsCompleted);
        _s.Await(Task.WhenAll(first, second, third));
        // An empty address is not recorded, so the fetch below must still find "third".
        _s.Await(_rig.Server.UploadStateAsync("", "{\"saveID\":\"empty\"}"));

        var cloud = Cloud()!;
        Assert.Equal("http://third", cloud.ContentURL);
        Assert.Equal("third", cloud.ShortState!.SaveID);
        Assert.False(_rig.Server.UploadingStateLock.IsLocked);
    }

    [Fact]
    public void A_record_the_backend_refuses_answers_false_and_the_cloud_keeps_naming_the_save_before()
    {
        _rig.Login();
        Assert.True(_s.Await(_rig.Server.UploadStateAsync("http://kept", "{\"saveID\":\"kept\"}")));
        // 40 * 1024 characters plus 13 of surrounding JSON make 40,973, more than the backend
        // accepts for one record.
        var tooLong = "{\"saveID\":\"" + new string('x', 40 * 1024) + "\"}";

        Assert.False(_s.Await(_rig.Server.UploadStateAsync("http://refused", tooLong)));
        Assert.False(_s.Await(_rig.Server.UploadStateAsync("", "{}")));
        // The save persistence does not call a stored file whose record was refused an upload.
        Assert.False(_s.Await(_s.IO.ForceUploadAsync("{\"saveID\":\"refused\"}", tooLong, CancellationToken.None)));

        Assert.Equal("http://kept", Cloud()!.ContentURL);
        // The lock has to be released after a refusal too, or later records would wait on it
        // forever.
        Assert.False(_rig.Server.UploadingStateLock.IsLocked);
    }

    /// <summary>Holds the first save-file upload until the test lets it go; the others pass at once.</summary>
    private sealed class FirstUploadHeld : DelegatingHandler
    {
        /// <summary>
        /// Both sources run continuations asynchronously, so SetResult does not run the waiting
        /// code inline on the thread that calls it.
        /// </summary>
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Held = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Raised with Interlocked because requests can pass through one handler concurrently.
        /// </summary>
        private int mUploads;

        public FirstUploadHeld() : base(new HttpClientHandler()) { }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The method and path are tested before the counter is raised, so other requests
            // neither use up the first place nor get held.
            if (request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath.EndsWith("/uploadMulti", StringComparison.Ordinal)
                && Interlocked.Increment(ref mUploads) == 1)
            {
                Held.SetResult();
                // Waiting with the request's token lets a cancelled request leave instead of
                // hanging until Release is set.
                await Release.Task.WaitAsync(cancellationToken);
            }
            return await base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>
    /// Forces the order that matters: the older file is stopped on its way, the newer save
    /// completes with file and record, and only then does the older file land. Its call still
    /// answers true, yet the cloud must keep both the overview and the content of "newer".
    /// </summary>
    [Fact]
    public void An_older_save_whose_file_lands_after_a_newer_one_is_not_recorded_over_it()
    {
        _rig.Login();
        var held = new FirstUploadHeld();
        // Without the infinite timeout HttpClient would cancel the held request after its default
        // limit, and the test would depend on speed.
        using var http = new HttpClient(held) { Timeout = Timeout.InfiniteTimeSpan };
        var s3 = new GameObject("HeldS3").AddComponent<Tarnwicks.AWS.S3Manager>();
        s3.Construct(http, _rig.Server, _backend.Settings);
        // Run again so that uploads go through the S3 manager whose client contains the holding
        // handler.
        _s.IO.ConstructCloud(_rig.Server, s3, _s.Manager);

        var older = _s.IO.ForceUploadAsync("{\"saveID\":\"older\"}", "{\"saveID\":\"older\"}", CancellationToken.None);
        // Frames are pumped until the older upload has reached the handler; starting the newer one
        // sooner could make it the held request.
        _s.P.H.Scope.FramesUntil(() => held.Held.Task.IsCompleted);
        Assert.True(_s.Await(_s.IO.ForceUploadAsync("{\"saveID\":\"newer\"}", "{\"saveID\":\"newer\"}", CancellationToken.None)));
        held.Release.SetResult();
        Assert.True(_s.Await(older));

        var cloud = Cloud()!;
        Assert.Equal("newer", cloud.ShortState!.SaveID);
        Assert.Contains("newer", _s.Await(cloud.GetPlayerStateContent()));
    }

    // ---- the player's choice in a conflict ----

    private CloudSyncController Controller()
    {
        var controller = new GameObject("CloudSync").AddComponent<CloudSyncController>();
        controller.Construct(_s.IO, _s.P.H.ConfigManager, _s.Manager, null!);
        return controller;
    }

    /// <summary>Another device's save at the same season: the next autosave records the conflict.</summary>
    private (ExternalLoadedStateData Cloud, InternalLoadedStateData Local) Conflict()
    {
        // Logs in here because the constructor does not, so a test calling Conflict must not log
        // in beforehand.
        _rig.Login();
        OtherSaveInTheCloud("theirs", "other", _s.Player.Stats?.Chapter ?? 0);
        AutoSaveAfter(301);
        var (cloud, local) = _s.IO.CloudConflictState.Value;
        Assert.NotNull(cloud);
        // The recorded local side is what the choice popup hands back: it carries the state to upload again.
        Assert.NotNull(local);
        Assert.Same(_s.Player, local!.State);
        Assert.Equal(_s.Player.SaveID, local.ShortState!.SaveID);
        return (cloud, local);
    }

    private string? StoredSaveID()
    {
        // Pending writes must reach the file before a separate Preferences object reads it. Empty
        // text means that no save is stored and gives null.
        _s.IO.Flush();
        var text = new Preferences(_s.StorePath).GetString(GameStateIOManager.STATE_PREF_KEY, "");
        return text.Length == 0 ? null : Newtonsoft.Json.Linq.JObject.Parse(text)["saveID"]?.ToString();
    }

    [Fact]
    public void Keeping_the_local_save_replaces_the_cloud_copy_and_later_uploads_find_no_conflict()
    {
        var (_, local) = Conflict();

        Assert.True(_s.Await(Controller().KeepLocalAsync(local, CancellationToken.None)));

        Assert.Equal((null, null), _s.IO.CloudConflictState.Value);
        Assert.Equal("mine", Cloud()!.ShortState!.SaveID);
        // This autosave compares against the cloud again; a null conflict shows that "mine" really
        // took the place of "theirs".
        AutoSaveAfter(301);
        Assert.Null(_s.IO.CloudConflictState.Value.Cloud);
    }

    [Fact]
    public void Keeping_the_local_save_without_a_backend_login_uploads_nothing_and_keeps_the_conflict()
    {
        var (recorded, local) = Conflict();
        var user = _rig.Server.LoggedUser.Value;
        _rig.Server.LoggedUser.Value = null;

        Assert.False(_s.Await(Controller().KeepLocalAsync(local, CancellationToken.None)));

        Assert.Same(recorded, _s.IO.CloudConflictState.Value.Cloud);
        // The user is restored before the next line because Cloud takes the player ID from the
        // login.
        _rig.Server.LoggedUser.Value = user;
        Assert.Equal(("theirs", "other"), (Cloud()!.ShortState!.SaveID, Cloud()!.ShortState!.DeviceID));
    }

    [Fact]
    public void Taking_the_cloud_save_marks_it_with_this_device_and_makes_it_the_local_save()
    {
        var (cloud, _) = Conflict();

        // TakeCloudAsync has to change three places together: the conflict is cleared, "theirs"
        // becomes the stored local save, and the cloud record names this device instead of
        // "other".
        Assert.True(_s.Await(Controller().TakeCloudAsync(cloud, CancellationToken.None)));

        Assert.Equal((null, null), _s.IO.CloudConflictState.Value);
        Assert.Equal("theirs", StoredSaveID());
        var stored = Cloud()!.ShortState!;
        Assert.Equal(("theirs", _s.Manager.DeviceID), (stored.SaveID, stored.DeviceID));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a save")]
    [InlineData("[1, 2]")]
    public void A_cloud_copy_that_is_missing_or_no_save_changes_nothing_and_keeps_the_conflict(string? content)
    {
        var (recorded, _) = Conflict();
        var cloud = new ExternalLoadedStateData { LoadedContent = content };
        // Reuses the overview of the recorded conflict with null for the second argument, so only
        // the content separates this copy from a usable one.
        cloud.Setup(recorded.ShortState, null);

        Assert.False(_s.Await(Controller().TakeCloudAsync(cloud, CancellationToken.None)));

        Assert.Same(recorded, _s.IO.CloudConflictState.Value.Cloud);
        Assert.Equal("mine", StoredSaveID());
        // "other" shows that the copy was rejected before the cloud record was marked with this
        // device.
        Assert.Equal("other", Cloud()!.ShortState!.DeviceID);
    }
}
