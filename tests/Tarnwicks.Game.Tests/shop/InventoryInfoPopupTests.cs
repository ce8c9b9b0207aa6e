/*
 * Checks which currencies, boosts and time skips the inventory popup lists, and when a used-up
 * card disappears. Load comes first, because it edits the built-in configuration and makes its
 * main factory the current one; a test then sets what the player owns. Popup builds the real popup
 * from its template, and Cards turns its visible cards into short strings to compare.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.Startup;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.Inventory;
using Tarnwicks.State.Entity.TimeSkip;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Shop;

/// <summary>The inventory popup on the built-in factory: which cards it lists and how they go when used up.</summary>
public sealed class InventoryInfoPopupTests : IDisposable
{
    private readonly ModelHarness _h = new();
    /// <summary>
    /// Set by Load; reading Main before that fails on the null.
    /// </summary>
    private GameConfig? _config;

    public void Dispose() => _h.Dispose();

    private FactorySetting Main => _config!.Setting!.MainFactory!;

    /// <summary>
    /// Edits the configuration as text: it sets the social flag and inserts the chapter from which
    /// the friends currency counts.
    /// </summary>
    private FactorySetting Load(bool social = true, int friendsChapter = 1)
    {
        var json = ConfigHarness.BuiltIn.Replace("\"activateSocialFeatures\": true,\n     \"activateSendAndRecieveAll\"",
            $"\"activateSocialFeatures\": {(social ? "true" : "false")},\n     \"FriendsSeasonRequired\": {friendsChapter},\n     \"activateSendAndRecieveAll\"", StringComparison.Ordinal);
        // Replace returns the text unchanged when the pattern, including its line break and
        // spaces, is not found. This stops a test from running on the unedited configuration.
        Assert.NotEqual(ConfigHarness.BuiltIn, json);
        _config = _h.LoadConfig(json);
        _h.GameState.DefaultFactory = Main;
        _h.GameState.UserFactory.Value = (Main, null);
        return Main;
    }

    private InventoryInfoPopup Popup()
    {
        var popups = new GameObject("Popups").AddComponent<PopupManager>();
        _h.Container.Bind<PopupManager>().FromInstance(popups).AsSingle();
        var go = InventoryInfoPopupTemplates.Info.Instantiate();
        // Inactive texts are included, so labels that the template hides at first get their
        // dependencies too.
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        var popup = go.GetComponent<InventoryInfoPopup>()!;
        // Both Construct overloads are called by hand, with null for the services that these tests
        // do not provide.
        popup.Construct(null!, null!, popups, _h.Container);
        popup.Construct(_h.Serialization, _h.GameState, new Tarnwicks.Scenes.Game.AnimationController(), null!);
        return popup;
    }

    /// <summary>
    /// A rented card may be hidden, so inactive ones are skipped. A one-hour skip reads "skip 1h",
    /// a boost "boost" and its id, and other cards their title.
    /// </summary>
    private static string[] Cards(InventoryInfoPopup popup) =>
        popup.Pooler.RentedItems.Where(c => c.GameObject.ActiveSelf).Select(c => c switch
        {
            TimeSkipInventoryCard skip => "skip " + skip.StateTimeSkip!.ID,
            _ => c.InventoryInfoSetting is BaseFactoryBoostSetting boost ? "boost " + boost.ID : c.InventoryInfoSetting!.Title!.ToString()!,
        }).ToArray();

    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(true, 2, false)]
    [InlineData(false, 1, false)]
    public void The_friends_currency_is_listed_with_social_features_from_their_chapter_on(bool social, int friendsChapter, bool listed)
    {
        var factory = Load(social, friendsChapter);
        // The currency exists in each row, so its absence from the list comes from the social flag
        // or the chapter and not from a missing setting.
        Assert.NotNull(factory.DefaultFriendsInventory);
        Assert.Equal(listed, InventoryInfoPopup.Currencies(factory).Contains(factory.DefaultFriendsInventory!));
    }

    [Fact]
    public void Owned_boosts_and_skips_get_a_card_each_and_go_when_the_last_one_is_used()
    {
        var factory = Load(social: false);
        // Two boosts are taken and the first alone is owned, so the second shows that a boost with
        // none in stock gets no card.
        var boosts = factory.Boosts!.Where(b => b is InventoryProfitBoostSetting).Take(2).ToArray();
        boosts[0].State!.Inventory.Value = 1;
        var skips = factory.State!.TimeSkipRewardState;
        var hour = new StateTimeSkip { ID = "1h", SkipTime = 3600 };
        hour.Count.Value = 1;
        skips.StateList.Add(hour);
        var popup = Popup();

        popup.RefreshElement();
        var first = Cards(popup);
        popup.RefreshElement();
        // A second refresh must give the same cards in the same order; pooled cards that were not
        // returned would pile up here.
        Assert.Equal(first, Cards(popup));
        // The two extra cards are the owned boost and the skip.
        Assert.Equal(InventoryInfoPopup.Currencies(factory).Count() + 2, first.Length);
        Assert.Contains("boost " + boosts[0].ID, first);
        Assert.DoesNotContain("boost " + boosts[1].ID, first);
        Assert.Contains("skip 1h", first);

        // The skip's card goes at once; the boost's at the refresh after its use.
        Assert.True(skips.Use(hour));
        Assert.DoesNotContain("skip 1h", Cards(popup));
        BoostInventoryPopup.UseOne(boosts[0]);
        Assert.Contains("boost " + boosts[0].ID, Cards(popup));
        popup.RefreshElement();
        Assert.DoesNotContain("boost " + boosts[0].ID, Cards(popup));
    }
}
