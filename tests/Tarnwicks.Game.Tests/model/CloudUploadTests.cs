using Tarnwicks.Managers;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model;

public sealed class CloudUploadTests : IDisposable
{
    private sealed class Cloud : ICloudSaveUploader
    {
        public bool IsLoggedIn { get; set; } = true;
        public IShortState? Overview;
        public readonly List<(string State, string Overview)> Uploads = new();
        public Task<IShortState?> FetchOverviewAsync(CancellationToken token) => Task.FromResult(Overview);
        public Task<bool> UploadAsync(string stateText, string overviewText, CancellationToken token)
        {
            lock (Uploads) Uploads.Add((stateText, overviewText));
            return Task.FromResult(true);
        }
    }

    private readonly StateHarness _s = new();
    private readonly Cloud _cloud = new();

    public CloudUploadTests()
    {
        _s.IO.ConstructCloud(_cloud);
        var defaults = _s.P.Config.Setting!.Defaults!;
        defaults.CloudSaveAllowed = true;
        defaults.CloudSaveTimer = 300;
        _s.Player.SaveID = "mine";
    }

    public void Dispose() => _s.Dispose();

    private void AutoSaveAfter(double seconds)
    {
        _s.IO.TimeSinceLastCloudSync = seconds;
        _s.Await(_s.Manager.AutoSave());
    }

    [Theory]
    [InlineData(true, 200, false)]
    [InlineData(true, 301, true)]
    [InlineData(false, 301, false)]
    public void The_autosave_uploads_only_when_allowed_and_the_interval_has_passed(bool allowed, double seconds, bool uploads)
    {
        _s.P.Config.Setting!.Defaults!.CloudSaveAllowed = allowed;
        _s.Player.Username.Value = "local";
        AutoSaveAfter(seconds);
        Assert.Equal("local", _s.SavedName());
        Assert.Equal(uploads ? 1 : 0, _cloud.Uploads.Count);
        // frames keep counting while the save runs
        Assert.InRange(_s.IO.TimeSinceLastCloudSync, uploads ? 0 : seconds, (uploads ? 0 : seconds) + 1);
        if (uploads) Assert.Contains("\"saveID\":\"mine\"", _cloud.Uploads[0].Overview);
    }

    [Fact]
    public void A_logged_out_attempt_uploads_nothing_but_still_restarts_the_interval()
    {
        _cloud.IsLoggedIn = false;
        AutoSaveAfter(301);
        Assert.Empty(_cloud.Uploads);
        Assert.InRange(_s.IO.TimeSinceLastCloudSync, 0, 1);
    }

    [Fact]
    public void Another_save_at_the_same_chapter_is_a_conflict_that_holds_back_every_upload_but_a_forced_one()
    {
        var chapter = _s.Player.Stats?.Chapter ?? 0;
        _cloud.Overview = new FormattedPlayerState { SaveID = "theirs", DeviceID = "other", StatsInternal = new PlayerStateStats { Chapter = chapter } };
        AutoSaveAfter(301);
        Assert.Empty(_cloud.Uploads);
        Assert.Same(_cloud.Overview, _s.IO.CloudConflictState.Value.Cloud!.ShortState);
        Assert.Contains(_s.P.H.Scope.Log.Lines, l => l.Line.StartsWith("[Warning] [GameStateIOManager]"));

        _cloud.Overview = null;
        AutoSaveAfter(301);
        Assert.Empty(_cloud.Uploads);

        _s.Await(_s.IO.SaveStateAsync(_s.Player, forceUpload: true, CancellationToken.None));
        Assert.Single(_cloud.Uploads);
    }

    [Fact]
    public void A_cloud_copy_of_this_very_save_is_replaced()
    {
        _s.Player.PrepareBeforeSerialization();
        _cloud.Overview = new FormattedPlayerState { SaveID = "mine", DeviceID = _s.Player.DeviceID, StatsInternal = new PlayerStateStats { Chapter = 99 } };
        AutoSaveAfter(301);
        Assert.Single(_cloud.Uploads);
        Assert.Null(_s.IO.CloudConflictState.Value.Cloud);
    }
}
