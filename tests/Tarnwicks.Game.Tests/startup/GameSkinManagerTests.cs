/*
 * Covers how GameSkinManager loads, shares and releases skins, and how it builds their asset keys.
 * Tests register a factory under a key, call a load method and await a handle paired with the
 * skin. Callers of one key share an entry in SpawnedHandles, and disposing the last handle removes
 * the entry and unloads the asset. The common skin differs: it stays loaded and may be requested
 * ahead of the boot. A failed load leaves no entry, so a later call starts again.
 */
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class GameSkinManagerTests : AssetHarness
{
    [Fact]
    public void Parallel_loads_share_one_load_and_release_at_the_last_disposal()
    {
        Add("Remote/BoostSkin/Speed", () => new BoostSkin { SkinName = "Speed" });
        // Both calls are made before either is awaited, so the second must join the load already
        // under way.
        var first = Skins.LoadBoostSkin("Speed");
        var second = Skins.LoadBoostSkin("Speed");
        var (h1, s1) = Await(first);
        var (h2, s2) = Await(second);

        Assert.Same(s1, s2);
        Assert.Equal(1, Assets.LoadCount("Remote/BoostSkin/Speed"));
        Assert.Equal(2, Skins.SpawnedHandles["Remote/BoostSkin/Speed"].SpawnedHandle.Count);

        h1.Dispose();
        // Disposing h1 again must change nothing. Two handles less one leaves h2 holding the skin;
        // counting both disposals would reach zero and unload it while h2 is still in use.
        h1.Dispose();
        Assert.True(Assets.IsLoaded("Remote/BoostSkin/Speed"));
        h2.Dispose();
        Assert.False(Assets.IsLoaded("Remote/BoostSkin/Speed"));
        Assert.Empty(Skins.SpawnedHandles);

        var (h3, _) = Await(Skins.LoadBoostSkin("Speed"));
        // The count rises from 1 to 2 because the last disposal really unloaded the asset, so this
        // call had to load it anew.
        Assert.Equal(2, Assets.LoadCount("Remote/BoostSkin/Speed"));
        Assert.Single(Skins.SpawnedHandles["Remote/BoostSkin/Speed"].SpawnedHandle);
        h3.Dispose();
    }

    [Theory]
    [InlineData("Remote/CardSkin/[Ace]", "Remote/CardSkin/Ace")]
    [InlineData("[Remote/CardSkin/Ace]", "Remote/CardSkin/Ace")]
    [InlineData("Remote/Card]Skin/A[ce", "Remote/CardSkin/Ace")]
    [InlineData("Remote/CardSkin/Ace", "Remote/CardSkin/Ace")]
    public void Square_brackets_are_removed_from_keys(string text, string key) =>
        Assert.Equal(key, GameSkinManager.CreateAssetReference(text).RuntimeKey);

    [Fact]
    public void Keys_that_differ_only_by_brackets_share_one_load()
    {
        Add("Remote/CardSkin/Ace", () => new CardSkin());
        var a = Skins.LoadCardSkin("[Ace]");
        var b = Skins.LoadCardSkin("Ace");
        Assert.Same(Await(a).Skin, Await(b).Skin);
        Assert.Equal(1, Assets.LoadCount("Remote/CardSkin/Ace"));
    }

    /// <summary>
    /// The null row passes no season setting at all, while the empty row passes a setting with an
    /// empty SkinName; both must give Default. Only the expected key is registered, so a wrongly
    /// built key fails the load.
    /// </summary>
    [Theory]
    [InlineData(null, "Remote/Mill/Season/Default")]
    [InlineData("", "Remote/Mill/Season/Default")]
    [InlineData("Winter", "Remote/Mill/Season/Winter")]
    public void Season_skins_fall_back_to_the_default_scenery(string? skinName, string key)
    {
        Add(key, () => new SeasonSkin());
        var factory = new FactorySetting { SkinKey = "Mill" };
        var season = skinName is null ? null : new SeasonSkinSetting { SkinName = skinName };
        Assert.NotNull(Await(Skins.LoadSeasonSkin(factory, season)).Skin);
        Assert.Equal(1, Assets.LoadCount(key));
    }

    [Fact]
    public void The_common_skin_loads_once_and_stays()
    {
        Add(GameSkinManager.CommonSkinKey, () => new CommonSkin());
        var a = Skins.LoadCommonSkin();
        var b = Skins.LoadCommonSkin();
        Await(a);
        Await(b);
        // The first two calls overlap, while this one comes after the skin has loaded. Both
        // situations must be served by the same single load.
        Await(Skins.LoadCommonSkin());
        Assert.NotNull(Skins.CommonSkin);
        Assert.Equal(1, Assets.LoadCount(GameSkinManager.CommonSkinKey));
        Assert.True(Assets.IsLoaded(GameSkinManager.CommonSkinKey));
    }

    [Theory]
    // frames run between the load ahead and the boot's own call, whether the asset's first load fails
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(30, false)]
    [InlineData(0, true)]
    [InlineData(30, true)]
    public void The_common_skin_loaded_ahead_is_the_one_the_boot_gets(int framesBetween, bool firstLoadFails)
    {
        var loads = 0;
        Add(GameSkinManager.CommonSkinKey, () => ++loads == 1 && firstLoadFails ? throw new IOException("download broke") : new CommonSkin());
        var built = new List<int>();
        // Each builder records its index when it runs. The final check for 0, 1, 2 therefore
        // proves that the popups are built in order and once each, even though both the load ahead
        // and the boot ask for the skin.
        Skins.CommonPopups = Enumerable.Range(0, 3).Select(i => (Func<List<Engine.Component>>)(() =>
        {
            built.Add(i);
            return new List<Engine.Component>();
        })).ToArray();

        Skins.LoadCommonSkinAhead();
        Frames(framesBetween);
        var boot = Skins.LoadCommonSkin();
        // The failure must reach the boot even when 30 frames have passed since the load ahead. If
        // the boot's call started a new load instead, the factory's second run would succeed and
        // Assert.Throws would fail.
        if (firstLoadFails)
        {
            // The failure is the boot's, logged once; the boot's retry loads again.
            Assert.Throws<IOException>(() => Await(boot));
            Assert.Single(Scope.Log.Lines, l => l.Line.Contains("LoadSkinAsync:Failed"));
            Assert.Null(Skins.CommonSkin);
            Await(Skins.LoadCommonSkin());
        }
        else Await(boot);

        Assert.NotNull(Skins.CommonSkin?.Popups);
        Assert.Equal(new[] { 0, 1, 2 }, built);
        Assert.Equal(firstLoadFails ? 2 : 1, Assets.LoadCount(GameSkinManager.CommonSkinKey));
    }

    [Fact]
    public void A_missing_skin_fails_each_time_and_leaves_no_entry()
    {
        Assert.Throws<InvalidAssetKeyException>(() => Await(Skins.LoadGoalSkin("Nope")));
        Assert.Empty(Skins.SpawnedHandles);
        // The same exception must come again, so the first failure neither leaves a broken entry
        // nor turns into a null result.
        Assert.Throws<InvalidAssetKeyException>(() => Await(Skins.LoadGoalSkin("Nope")));
        Assert.Empty(Skins.SpawnedHandles);
    }

    [Fact]
    public void A_failed_load_is_tried_again_by_the_next_caller()
    {
        var attempts = 0;
        Add("Remote/RewardSkin/Chest", () => ++attempts == 1 ? throw new IOException("download broke") : new RewardSkin());
        var a = Skins.LoadRewardSkin("Chest");
        var b = Skins.LoadRewardSkin("Chest");
        Assert.Throws<IOException>(() => Await(a));
        // Both callers share the first attempt and its exception. Had b loaded separately,
        // attempts would have reached 2 and b would have received a skin. Sharing is also why a
        // single failure line is logged.
        Assert.Throws<IOException>(() => Await(b));
        Assert.Empty(Skins.SpawnedHandles);
        Assert.Single(Scope.Log.Lines, l => l.Line.Contains("LoadSkinAsync:Failed") && l.Line.Contains("Remote/RewardSkin/Chest"));

        var (handle, skin) = Await(Skins.LoadRewardSkin("Chest"));
        Assert.NotNull(skin);
        Assert.Equal(2, Assets.LoadCount("Remote/RewardSkin/Chest"));
        handle.Dispose();
        Assert.Empty(Skins.SpawnedHandles);
    }

    [Fact]
    public void A_key_held_as_one_type_fails_a_load_as_another_and_changes_nothing()
    {
        Add("Remote/TokenSkin/Gold", () => new TokenSkin());
        var held = Skins.LoadTokenSkin("Gold");
        // The key is already held as a TokenSkin, so asking for a CardSkin fails. The refused call
        // must not count as a holder: disposing the one real handle has to empty SpawnedHandles.
        Assert.Throws<InvalidCastException>(() => Await(Skins.LoadSkinAsync<CardSkin>("Remote/TokenSkin/Gold")));
        Await(held).Handle.Dispose();
        Assert.Empty(Skins.SpawnedHandles);
    }

    /// <summary>
    /// Only the name of this type matters: GetPopupKey puts it at the end of the key.
    /// </summary>
    private sealed class RatingPopup;

    [Fact]
    public void Key_builders_concatenate_the_names()
    {
        var factory = new FactorySetting { SkinKey = "Mill" };
        Assert.Equal("Remote/Mill/GameSkin", Skins.GetGameSkinKey(factory));
        Assert.Equal("Remote/3PanStoryComponent", Skins.GetIntroStoryKey());
        Assert.Equal("Remote/IntroStory/Harbour", Skins.GetIntroStoryKey("Harbour"));
        Assert.Equal("Remote/InventoryAnimationSkin/Coin", GameSkinManager.GetInventoryAnimationSkin("Coin"));
        Assert.Equal("Remote/Popup/RatingPopup", Skins.GetPopupKey<RatingPopup>());
        // An event's SkinName goes in before the Popup segment, which gives the event its own
        // version of the same popup.
        Assert.Equal("Remote/Harbour/Popup/RatingPopup", Skins.GetPopupKey<RatingPopup>(new EventSetting { SkinName = "Harbour" }));
    }
}
