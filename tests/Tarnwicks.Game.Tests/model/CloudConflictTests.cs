/*
 * Runs CloudSyncController's two answers to a save conflict, keep local or take cloud, against the
 * shared LocalBackend. The constructor joins a StateHarness and a ClientRig around one state
 * manager, names the local save "mine" and logs in. Conflict then plants a save "theirs" in the
 * cloud and autosaves, which fills CloudConflictState. The tests hand one side of it to the
 * controller and check the conflict state, the record fetched back from the backend and, where it
 * matters, the save in the preferences file.
 */
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Backend;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.Server;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model;

/// <summary>Carrying out the player's choice between a cloud save and the local one, against the local backend.</summary>
public sealed class CloudConflictTests : IClassFixture<LocalBackend>, IDisposable
{
    private readonly StateHarness _s = new();
    private readonly ClientRig _rig;
    private readonly string _folder = Directory.CreateTempSubdirectory("tw-conflict-").FullName;
    private readonly CloudSyncController _controller;

    public CloudConflictTests(LocalBackend backend)
    {
        _rig = new ClientRig(backend, _s.P.H.Scope, _folder, state: _s.Manager, store: _s.Store, serialization: _s.P.H.Serialization);
        _s.P.H.Container.Bind<ServerManager>().FromInstance(_rig.Server).AsSingle();
        _s.P.H.Container.Bind<GameStateIOManager>().FromInstance(_s.IO).AsSingle();
        _s.IO.ConstructCloud(_rig.Server, _rig.S3, _s.Manager);
        var defaults = _s.P.Config.Setting!.Defaults!;
        defaults.CloudSaveAllowed = true;
        defaults.CloudSaveTimer = 300;
        _s.Player.SaveID = "mine";
        _controller = new GameObject("CloudSync").AddComponent<CloudSyncController>();
        // The last dependency is null because the tests call only KeepLocalAsync and
        // TakeCloudAsync; a change that makes either use it needs a real one here.
        _controller.Construct(_s.IO, _s.P.H.ConfigManager, _s.Manager, null!);
        _rig.Login();
    }

    public void Dispose()
    {
        _s.Dispose();
        // A file still held open raises IOException, which must not fail a test that has already
        // passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private ExternalLoadedStateData? Cloud() =>
        _s.Await(_rig.Server.FetchStateAsync(_rig.Server.LoggedUser.Value!.PlayFabId, CancellationToken.None));

    private void AutoSave()
    {
        // One second past the CloudSaveTimer of 300, so the autosave attempts an upload.
        _s.IO.TimeSinceLastCloudSync = 301;
        _s.Await(_s.Manager.AutoSave());
    }

    /// <summary>Another device's save at the same season: the next autosave records the conflict.</summary>
    private (ExternalLoadedStateData Cloud, InternalLoadedStateData Local) Conflict()
    {
        var address = _s.Await(_rig.S3.UploadAsync(_rig.Server.LoggedUser.Value!.PlayFabId, "{\"saveID\":\"theirs\"}"));
        // The chapter is copied from the local player, so neither save is ahead and the autosave
        // cannot settle the matter by progress.
        var overview = new FormattedPlayerState { SaveID = "theirs", DeviceID = "other", StatsInternal = new PlayerStateStats { Chapter = _s.Player.Stats?.Chapter ?? 0 } };
        _s.Await(_rig.Server.UploadStateAsync(address, Tarnwicks.Serialization.SerializationManager.JsonSerializeStatic(overview)));
        AutoSave();
        var (cloud, local) = _s.IO.CloudConflictState.Value;
        Assert.NotNull(cloud);
        local ??= new InternalLoadedStateData();
        local.Setup(_s.Player);
        return (cloud, local);
    }

    private string? StoredSaveID()
    {
        // Flush comes first because the new Preferences object below reads the stored file, not
        // the manager's memory.
        _s.IO.Flush();
        var text = new Preferences(_s.StorePath).GetString(GameStateIOManager.STATE_PREF_KEY, "");
        return text.Length == 0 ? null : Newtonsoft.Json.Linq.JObject.Parse(text)["saveID"]?.ToString();
    }

    [Fact]
    public void Keeping_the_local_save_replaces_the_cloud_copy_and_later_uploads_find_no_conflict()
    {
        var (_, local) = Conflict();

        Assert.True(_s.Await(_controller.KeepLocalAsync(local, CancellationToken.None)));

        Assert.Equal((null, null), _s.IO.CloudConflictState.Value);
        Assert.Equal("mine", Cloud()!.ShortState!.SaveID);
        // Were "theirs" still in the cloud, this autosave would record the conflict again.
        AutoSave();
        Assert.Null(_s.IO.CloudConflictState.Value.Cloud);
    }

    [Fact]
    public void Taking_the_cloud_save_marks_it_with_this_device_and_makes_it_the_local_save()
    {
        var (cloud, _) = Conflict();

        Assert.True(_s.Await(_controller.TakeCloudAsync(cloud, CancellationToken.None)));

        Assert.Equal((null, null), _s.IO.CloudConflictState.Value);
        Assert.Equal("theirs", StoredSaveID());
        var stored = Cloud()!.ShortState!;
        // Only the device changes in the record: it was planted as "other" and now carries this
        // device's ID.
        Assert.Equal(("theirs", _s.Manager.DeviceID), (stored.SaveID, stored.DeviceID));
    }

    /// <summary>
    /// The cases are no content, empty text, text that is not JSON, and valid JSON that is an array
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a save")]
    [InlineData("[1, 2]")]
    public void A_cloud_copy_that_is_missing_or_no_save_changes_nothing_and_keeps_the_conflict(string? content)
    {
        var (recorded, _) = Conflict();
        var cloud = new ExternalLoadedStateData { LoadedContent = content };
        cloud.Setup(recorded.ShortState, null);

        Assert.False(_s.Await(_controller.TakeCloudAsync(cloud, CancellationToken.None)));

        // Same instance, so the player can still choose after the failed attempt.
        Assert.Same(recorded, _s.IO.CloudConflictState.Value.Cloud);
        Assert.Equal("mine", StoredSaveID());
        Assert.Equal("other", Cloud()!.ShortState!.DeviceID);
    }
}
