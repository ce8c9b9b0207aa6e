/*
 * Drives the account-sync popup through a UI harness and checks which save a player's tap returns.
 * Open shows a local and a cloud copy and hands back the popup with its unfinished choice task;
 * Tap presses a button and runs frames so the popup can react; the test then looks at the task and
 * at what is still visible. Further tests cover the version comparison and percent rounding behind
 * the chooser, and the Apple sign-in manager when it is unsupported, broken or given no token. The
 * constructor must install the popup templates before a popup is requested.
 */
using Tarnwicks.Assets;
using Tarnwicks.CloudSync;
using Tarnwicks.CloudSync.Popups;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.Services.GamesSignIn;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Backend;

/// <summary>The save chooser inside the account-sync popup, and the account link where there is no Apple sign-in.</summary>
public sealed class CloudSyncTests : IDisposable
{
    // Own preferences: the stored sign-in must not reach other tests' engines.
    private readonly UIHarness _h = new(new[] { typeof(SerializationManager), typeof(LocalizationManager), typeof(GameConfigManager), typeof(AppleIDManager) },
        new GamePrefs(new Preferences(Path.Combine(Directory.CreateTempSubdirectory("tw-cloud-sync-").FullName, "prefs.json"))));

    public CloudSyncTests()
    {
        // The holder is inactive, so the templates beneath it are not active in the scene
        // themselves; popups are made from the skin's list.
        var holder = new GameObject("Templates", typeof(RectTransform), active: false);
        _h.Skins.CommonSkin = new CommonSkin { Popups = SystemPopupTemplates.Instantiate(holder.Transform).Concat(GeneralPopupTemplates.Instantiate(holder.Transform)).ToList() };
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Only the fields the chooser decides on are set: the format version, the chapter and whether
    /// this copy hides the local one.
    /// </summary>
    private static LoadedStateData Copy(string? version, int chapter = 3, bool hideLocal = false) => new InternalLoadedStateData
    {
        ShortState = new FormattedPlayerState { StateVersion = version, HideLocalState = hideLocal, StatsInternal = new PlayerStateStats { Chapter = chapter } },
    };

    /// <summary>
    /// The choice is returned without being awaited, because it completes only after a tap that the
    /// test has yet to make.
    /// </summary>
    private (AppleAccountSyncPopup Popup, Task<LoadedStateData?> Choice) Open(LoadedStateData local, LoadedStateData cloud)
    {
        var popup = _h.Popups.GetPopup<AppleAccountSyncPopup>()!;
        var choice = popup.Show(local, cloud);
        _h.Frames(20);
        return (popup, choice);
    }

    /// <summary>
    /// Frames run after the tap so that its effects, such as a closing chooser or a second popup,
    /// have happened before the next assertion.
    /// </summary>
    private void Tap(Component c)
    {
        _h.Tap(UIHarness.Centre(c));
        _h.Frames(12);
    }

    /// <summary>
    /// Halves go to the even neighbour: 0.125 is 12.5 percent and gives 12, while 0.135 is about
    /// 13.5 and gives 14. Values outside the range end at 0 or 100, so -0.2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1.004f, 100)]
    [InlineData(-0.2f, 0)]
    [InlineData(0.125f, 12)]
    [InlineData(0.135f, 14)]
    [InlineData(0.5f, 50)]
    public void Completion_is_a_whole_percent_clamped_with_halves_to_even(float completion, int percent) =>
        Assert.Equal(percent, CloudSyncDetailComponent.Percent(completion));

    [Theory]
    [InlineData("1.2.0", "1.10.0", false)]
    [InlineData("1.11", "1.10.5", true)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.2.0.0", "1.2", false)]
    [InlineData("1.2.0.1", "1.2", true)]
    [InlineData("2.0.0", "1.9.9", true)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("", "1.0.0", false)]
    [InlineData("newer", "1.0.0", false)]
    [InlineData("3", "1.0", false)]
    public void Save_formats_compare_by_number_part_by_part_and_an_unreadable_one_is_never_newer(string cloud, string local, bool newer) =>
        Assert.Equal(newer, BootupCloudSyncPopup.IsNewerFormat(cloud, local));

    [Fact]
    public void The_chooser_shows_both_copies_and_answers_the_tapped_one_once()
    {
        var (local, cloud) = (Copy("1.0.0", 4), Copy("1.0.0", 6));
        var (popup, choice) = Open(local, cloud);
        var chooser = popup.CloudSyncPopup!;
        Assert.True(chooser.GameObject.ActiveSelf);
        Assert.True(chooser.CurrentStateComponent!.ContainerCurrentState!.ActiveSelf);
        Assert.True(chooser.ExternalStateComponent!.ContainerCloudState!.ActiveSelf);
        // The copies differ only in chapter, so 6 shows that the cloud side was filled from the
        // cloud copy and not from the local one.
        Assert.Equal(6, chooser.ExternalStateComponent.TextHeader.GetLocalizedTextComponent()!.Parameters!["chapter"]);

        Tap(chooser.CurrentStateComponent.ButtonSelect!);
        // The second tap lands after the choice was made. It must neither replace the local answer
        // nor complete the task again.
        Tap(chooser.ExternalStateComponent.ButtonSelect!);
        Assert.True(choice.IsCompleted);
        Assert.Same(local, _h.Scope.Await(choice));
        Assert.False(chooser.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The controller takes the copies as cloud then local, the reverse of the popup's own Show.
    /// With its other dependencies null, carrying out either choice cannot succeed, yet the task
    /// must end and no popup may stay active, or the player would be stuck behind it.
    /// </summary>
    [Theory]
    [InlineData("local")]
    [InlineData("cloud")]
    public void A_choice_that_cannot_be_carried_out_still_closes_the_chooser_popup(string chosen)
    {
        var controller = new GameObject("CloudSync").AddComponent<Tarnwicks.Scenes.Game.Controllers.CloudSyncController>();
        // No save persistence: keeping the local copy or taking the cloud one cannot be carried out.
        controller.Construct(null!, null!, null!, _h.Popups);
        var (local, cloud) = (new InternalLoadedStateData { ShortState = new FormattedPlayerState { StateVersion = "1.0.0" } },
            new ExternalLoadedStateData { ShortState = new FormattedPlayerState { StateVersion = "1.0.0" } });
        var shown = controller.ShowPopup(cloud, local, CancellationToken.None);
        _h.Frames(20);
        var popup = _h.Popups.GetPopup<AppleAccountSyncPopup>()!;
        Assert.True(popup.IsVisible.Value);

        var chooser = popup.CloudSyncPopup!;
        Tap(chosen == "local" ? chooser.CurrentStateComponent!.ButtonSelect! : chooser.ExternalStateComponent!.ButtonSelect!);

        // IsCompleted is also true for a faulted task, so this checks that the flow ended, not
        // that it succeeded.
        Assert.True(shown.IsCompleted);
        Assert.False(popup.IsVisible.Value);
        Assert.Empty(_h.Popups.ActivePopups);
    }

    [Fact]
    public void A_cloud_copy_of_a_newer_format_asks_for_an_update_and_is_never_chosen()
    {
        // 1.11 is newer than 1.10.5 because 11 is greater than 10 in the second part. This client
        // cannot take such a save, so the tap opens the update popup and leaves the choice pending
        // with the chooser still open.
        var (local, cloud) = (Copy("1.10.5"), Copy("1.11"));
        var (popup, choice) = Open(local, cloud);
        var chooser = popup.CloudSyncPopup!;
        Tap(chooser.ExternalStateComponent!.ButtonSelect!);
        Assert.False(choice.IsCompleted);
        Assert.True(_h.Popups.GetPopup<StateLoadErrorUpgradePopup>()!.IsVisible.Value);
        Assert.True(chooser.GameObject.ActiveSelf);
    }

    /// <summary>
    /// With equal versions the cloud copy can be loaded, so its HideLocalState flag is obeyed and
    /// the local side disappears.
    /// </summary>
    [Fact]
    public void A_cloud_copy_that_hides_the_local_one_leaves_only_the_cloud_to_choose()
    {
        var (local, cloud) = (Copy("1.0.0"), Copy("1.0.0", hideLocal: true));
        var (popup, choice) = Open(local, cloud);
        Assert.False(popup.CloudSyncPopup!.CurrentStateComponent!.GameObject.ActiveSelf);
        Tap(popup.CloudSyncPopup.ExternalStateComponent!.ButtonSelect!);
        Assert.Same(cloud, _h.Scope.Await(choice));
    }

    /// <summary>
    /// The newer format overrides HideLocalState. If the local side were hidden here, the player
    /// would have no copy to choose, since tapping the cloud one only asks for an update. Closing
    /// that popup must leave the chooser usable, and the same pending task then returns the local
    /// copy.
    /// </summary>
    [Fact]
    public void A_cloud_copy_that_would_hide_the_local_one_but_needs_an_update_still_offers_the_local_one()
    {
        var (local, cloud) = (Copy("1.10.5"), Copy("1.11", hideLocal: true));
        var (popup, choice) = Open(local, cloud);
        var chooser = popup.CloudSyncPopup!;
        Assert.True(chooser.CurrentStateComponent!.GameObject.ActiveSelf);

        Tap(chooser.ExternalStateComponent!.ButtonSelect!);
        Assert.False(choice.IsCompleted);
        var update = _h.Popups.GetPopup<StateLoadErrorUpgradePopup>()!;
        Assert.True(update.IsVisible.Value);
        update.Hide();
        _h.Frames(12);

        Tap(chooser.CurrentStateComponent.ButtonSelect!);
        Assert.Same(local, _h.Scope.Await(choice));
    }

    [Fact]
    public void An_event_line_shows_only_for_an_event_the_configuration_still_has()
    {
        var copy = Copy("1.0.0");
        // The event has a name and a completion, but its ID is not in the configuration, and that
        // alone must hide the line.
        copy.ShortState!.Stats!.EventStats = new EventStateStats { EventID = "gone", EventName = "Gone", Completion = 0.5f };
        var (popup, _) = Open(copy, Copy("1.0.0"));
        Assert.False(popup.CloudSyncPopup!.CurrentStateComponent!.ContainerEvent!.ActiveSelf);
    }

    [Fact]
    public void On_the_desktop_the_account_link_is_not_available_and_changes_nothing()
    {
        var manager = ProjectContext.Instance.Container.Resolve<AppleIDManager>()!;
        Assert.False(manager.IsSupportedPlatform);
        Assert.Null(_h.Scope.Await(manager.LoginAsync()));
        Assert.Equal(ConnectResponse.Disabled, _h.Scope.Await(manager.GetConnectionStatus()));
        Assert.Equal(ConnectResponse.Disabled, _h.Scope.Await(manager.TryLinkAsync(new AppleIDLogin("apple-user", "token"))));
        var asked = 0;
        // The callback stands in for the save chooser and counts how often it is asked.
        // ContinueWith turns any outcome of Connect into 0, so only the count decides the test.
        _h.Scope.Await(manager.Connect((l, _) => { asked++; return Task.FromResult<LoadedStateData?>(l); }, CancellationToken.None).ContinueWith(static _ => 0, TaskScheduler.Default));
        Assert.Equal(0, asked);
    }

    /// <summary>An Apple sign-in whose login breaks.</summary>
    private sealed class BrokenAppleSignIn : IAppleSignIn
    {
        public bool IsSupported => true;
        /// <summary>
        /// Throws at the call itself instead of returning a faulted task. IsSupported is true so
        /// that the manager gets as far as this login.
        /// </summary>
        public Task<(string? UserID, byte[]? IdentityToken, string? Error)> LoginWithAppleIdAsync(bool requestFullName, bool requestEmail) =>
            throw new InvalidOperationException("The sign-in broke.");
        public Task<(AppleCredentialState? State, string? Error)> GetCredentialStateAsync(string userID) => Task.FromResult<(AppleCredentialState?, string?)>((null, "none"));
        public void Update() { }
    }

    [Fact]
    public void A_connection_that_breaks_still_closes_the_account_popup()
    {
        var manager = ProjectContext.Instance.Container.Resolve<AppleIDManager>()!;
        manager.ConstructPlatform(new BrokenAppleSignIn());
        var popup = _h.Popups.GetPopup<AppleAccountSyncPopup>()!;

        var shown = popup.Show(CancellationToken.None);
        _h.Frames(5);

        // The error must still reach the caller through the task; closing the popup may not
        // swallow it.
        Assert.True(shown.IsFaulted);
        Assert.False(popup.IsVisible.Value);
        Assert.Empty(_h.Popups.ActivePopups);
    }

    [Fact]
    public void A_login_without_its_token_is_forgotten()
    {
        var manager = ProjectContext.Instance.Container.Resolve<AppleIDManager>()!;
        // A login is stored first, so the null result at the end proves that the call with an
        // empty token cleared it.
        Assert.NotNull(manager.SetLogin("apple-user", "token"));
        Assert.Null(manager.SetLogin("apple-user", ""));
        Assert.Null(manager.LoginResult.Value);
    }
}
