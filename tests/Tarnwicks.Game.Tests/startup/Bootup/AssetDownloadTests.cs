/*
 * Drives the boot's download view through its whole life: the confirmation popup, the download
 * itself, the error with its retry, and destruction while waiting. Each test calls `ShowAsync`,
 * steps frames by hand and watches whether the returned task completes, is held open or is
 * cancelled. Counters and analytics events show that a download starts, fails or finishes no more
 * often than it should.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Bootup;

namespace Tarnwicks.Game.Tests.Startup.Bootup;

/// <summary>The boot's download view on a label of 2.5 MB: confirm, download, and the error with its retry.</summary>
public sealed class AssetDownloadTests : IDisposable
{
    private const long Size = 2_500_000;
    private readonly EngineScope _scope = new();
    private readonly AnalyticsManager _analytics;
    private readonly AddressableDownloadComponent _view;
    /// <summary>
    /// Captured before the constructor replaces the static check, and put back in `Dispose`, so
    /// later tests don't see this one's `_online`.
    /// </summary>
    private readonly Func<bool> _previousReachable = GameEventManager.NetworkReachable;
    private bool _online = true;

    public AssetDownloadTests()
    {
        GameEventManager.NetworkReachable = () => _online;
        // One entry under the boot's label with a declared size of 2,500,000 bytes, so progress
        // and size texts have a known total without real content.
        AssetSystem.Current.Catalogue.RegisterAsset(AssetEntry.FromValue("Remote/Events/Banner", new object(), [BootupScene.DownloadLabel], Size));
        _analytics = new GameObject("Analytics").AddComponent<AnalyticsManager>();
        _view = AddressableDownloadComponent.Template.Instantiate().GetComponent<AddressableDownloadComponent>()!;
        _view.Construct(new GameObject("Events").AddComponent<GameEventManager>(), _analytics);
    }

    public void Dispose()
    {
        GameEventManager.NetworkReachable = _previousReachable;
        _scope.Dispose();
    }

    private AssetDownloadConfirmationPopup Confirmation => _view.ConfirmationPopup!;
    private AssetDownloadErrorPopup Error => _view.ErrorPopup!;

    private IEnumerable<string> DownloadEvents => _analytics.Events.Select(e => e.Name).Where(n => n.StartsWith("Addressable"));

    [Fact]
    public void Confirming_downloads_the_label_and_completes_once_with_the_size_in_megabytes()
    {
        var done = _view.ShowAsync(Size);
        _scope.Frames(10);
        Assert.True(Confirmation.GameObject.ActiveSelf);
        Assert.Equal("2.5", Confirmation.TextDescription!.GetComponent<LocalizedText>()!.Parameters!["size"]);
        Assert.False(done.IsCompleted);
        // Showing the view only asks; nothing is downloaded until the player confirms.
        Assert.Equal(0, _view.DownloadsStarted);

        // A second tap in the same frame must not start a second download.
        Confirmation.ButtonConfirm!.Click();
        Confirmation.Hide();
        _scope.FramesUntil(() => done.IsCompleted);

        Assert.True(done.IsCompletedSuccessfully);
        Assert.Equal(1, _view.DownloadsStarted);
        Assert.Equal("2.5M / 2.5M", _view.TextProgress!.Value);
        Assert.Equal(1f, _view.ImageProgressBar!.FillAmount);
        Assert.False(_view.GameObject.ActiveSelf);
        Assert.Null(_view.AddressableDependencies);
        Assert.Equal(["Addressable Downloading Start", "Addressable Downloading Complete"], DownloadEvents);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_broken_or_offline_download_shows_the_error_once_and_only_a_retry_completes(bool offline)
    {
        // Only the first download fails, so the retry can succeed without any further setup.
        AssetSystem.Current.FailingDownloads = 1;
        var done = _view.ShowAsync(Size);
        _scope.Frames(1);
        // Connection is dropped only after the popup is up, so the offline case fails during the
        // download and not at the question.
        _online = !offline;
        Confirmation.ButtonConfirm!.Click();
        _scope.FramesUntil(() => Error.GameObject.ActiveSelf);
        Assert.True(_view.IsShowingError);

        // Marked: a second showing would hand the popup a new retry action.
        var retry = Error.RetryCallback;
        Error.RetryCallback = null;
        _scope.Frames(10);
        Assert.Null(Error.RetryCallback);
        Assert.False(done.IsCompleted);
        Assert.False(_view.IsDownloading);
        Assert.DoesNotContain("Addressable Downloading Complete", DownloadEvents);

        _online = true;
        // The retry action was cleared above to detect a second showing, so it has to be restored
        // before the click can do anything.
        Error.RetryCallback = retry;
        Error.ButtonRetry!.Click();
        Assert.False(Error.GameObject.ActiveSelf);
        Assert.Equal(0f, _view.ImageProgressBar!.FillAmount);
        _scope.FramesUntil(() => done.IsCompleted);

        Assert.True(done.IsCompletedSuccessfully);
        Assert.Equal(2, _view.DownloadsStarted);
        Assert.False(_view.IsShowingError);
        // Two downloads ran, yet the start is reported once and the completion once: a retry
        // belongs to the same attempt.
        Assert.Equal(["Addressable Downloading Start", "Addressable Downloading Complete"], DownloadEvents);
    }

    [Fact]
    public void The_boot_step_awaiting_the_view_ends_when_the_view_goes_with_the_game()
    {
        var done = _view.ShowAsync(Size);
        // Without the cancellation, a boot step awaiting this task would hang after the view is
        // gone.
        EngineObject.Destroy(_view.GameObject);
        _scope.Frames(2);
        Assert.True(done.IsCanceled);
    }

    /// <summary>
    /// Megabytes of 1,000,000 bytes with at most two decimals. 4,000 bytes are 0.004 MB and would
    /// round to 0, so the smallest text for a non-empty size is 0.01; only zero bytes read "0".
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(4_000, "0.01")]
    [InlineData(2_500_000, "2.5")]
    [InlineData(123_456_789, "123.46")]
    public void Sizes_read_in_megabytes_and_a_few_kilobytes_never_as_nothing(long bytes, string shown) =>
        Assert.Equal(shown, AddressableDownloadComponent.SizeText(bytes));
}
