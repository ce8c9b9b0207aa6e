using System.Globalization;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Cards;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Skin.Entity.Shop.Briefcase;

namespace Tarnwicks.Game.Tests.Shop;

/// <summary>What a briefcase offer lists of its contents, the free trunk's claim area, and the information popup's
/// purchase button.</summary>
public sealed class BriefcaseItemViewTests : IDisposable
{
    private readonly CardHarness _c = new();
    private readonly CardTypeSetting _common = new() { ID = "Common", Order = 1 };
    private readonly CardTypeSetting _rare = new() { ID = "Rare", Order = 2 };

    public void Dispose() => _c.Dispose();

    private T View<T>(Tarnwicks.Engine.UI.ViewTemplate template) where T : Component
    {
        var go = template.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _c.H.Container.Inject(text);
        return go.GetComponent<T>()!;
    }

    /// <summary>Entries written "kind target from order [slot] [hide] [season]": c (card of the type target) or i
    /// (inventory target); "h" hides it, "s3" starts it in season 3, a bare number after the order is its slot.</summary>
    private FactoryBriefcaseSetting Briefcase(string entries, int minCards)
    {
        var briefcase = _c.H.Serialization.Create<FactoryBriefcaseSetting>(b => b.FactorySetting = _c.Factory);
        briefcase.MinCards = minCards;
        var list = new List<IBriefcaseRewardSetting>();
        foreach (var entry in entries.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var part = entry.Split(' ');
            var from = double.Parse(part[2], CultureInfo.InvariantCulture);
            var order = int.Parse(part[3], CultureInfo.InvariantCulture);
            int? slot = null;
            var hide = false;
            var season = 0;
            foreach (var extra in part.Skip(4))
                if (extra == "h") hide = true;
                else if (extra.StartsWith('s')) season = int.Parse(extra[1..], CultureInfo.InvariantCulture);
                else slot = int.Parse(extra, CultureInfo.InvariantCulture);
            list.Add(part[0] == "c"
                ? new FactoryBriefcaseCardReward { BriefcaseSetting = briefcase, CardType = part[1] == "Rare" ? _rare : _common, FromCard = from, ToCard = from, Order = order, Slot = slot, ShouldHide = hide, FromSeason = season, Chance = 1 }
                : new FactoryBriefcaseInventoryReward { BriefcaseSetting = briefcase, InventorySetting = _c.Factory.GetInventoryByID(part[1]), FromAmount = from, ToAmount = from, Order = order, Slot = slot, ShouldHide = hide, FromSeason = season, Chance = 1 });
        }
        briefcase.DefinedRewards = list.ToArray();
        return briefcase;
    }

    private static object? Parameter(Text text, string name) =>
        text.GetComponent<LocalizedText>()?.Parameters is { } p && p.TryGetValue(name, out var v) ? v : null;

    private static string Describe(BaseBriefcaseItemComponent row) => row switch
    {
        CardItemComponent card => card.RarityTypes.Where((_, i) => card.RarityContainers[i].ActiveSelf).Single() + " x" + Parameter(card.TextCaption[0], "count"),
        SmallItemComponent small when small.TextCaptionCustom[0].GameObject.ActiveSelf => (string)Parameter(small.TextCaptionCustom[0], "count")!,
        SmallItemComponent small => "+" + Parameter(small.TextCaption[0], "count"),
        _ => "?",
    };

    public static TheoryData<string, int, string> Contents => new()
    {
        // the first entry of a slot by order shows; one row per inventory
        { "i influence 10 1 2; i influence 20 2 3", 0, "+10" },
        // card entries of one type add up their rounded copies; the rarest type comes last but is listed first
        { "c Common 2.5 1; c Rare 1 2 1; c Common 1.5 3 2", 0, "Rare x1|Common x4" },
        // a hidden card adds nothing and a type with nothing gets no row; the least copies come before the types
        { "c Common 3 1 h; c Rare 2 2", 5, "5+|Rare x2" },
        // a slot whose first entry is hidden shows its next one
        { "i influence 10 1 4 h; i influence 30 2 4", 0, "+30" },
        // a compulsory entry outside its season is left out
        { "i influence 10 1 s3; c Common 1 2", 0, "Common x1" },
        { "", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void The_offer_lists_one_row_per_inventory_the_least_copies_then_one_row_per_card_type(string entries, int minCards, string rows)
    {
        var view = View<ShopBriefcaseItemSkin>(BriefcaseItemTemplates.Briefcase);
        view.BriefcaseSetting = Briefcase(entries, minCards);
        // Amounts as the game writes them.
        rows = string.Join("|", rows.Split('|').Select(r => r.StartsWith('+') ? "+" + Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(double.Parse(r[1..], CultureInfo.InvariantCulture), 0) : r));
        view.BindInterface(null, view.Pooler, view.PresetElements);
        Assert.Equal(rows, string.Join("|", view.Pooler.RentedItems.Where(r => r.GameObject.ActiveSelf).Select(Describe)));

        // Binding again (the view shown again) lists the rows once, not twice.
        view.BindInterface(null, view.Pooler, view.PresetElements);
        Assert.Equal(rows, string.Join("|", view.Pooler.RentedItems.Where(r => r.GameObject.ActiveSelf).Select(Describe)));
    }

    /// <summary>An offer whose purchasability the test sets.</summary>
    private sealed class Offer : BaseFactoryShopItemSetting
    {
        public readonly ReactiveProperty<bool> Purchasable = new(true);
        public override bool Buy() => false;
        public override Observable<bool> SetupIsPurchasable() => Purchasable;
    }

    [Fact]
    public void The_information_popup_offers_the_purchase_only_while_the_offer_can_be_bought_and_hands_it_back_once()
    {
        var popup = View<BriefcaseInfoPopup>(BriefcaseItemTemplates.InfoPopup);
        var item = View<ShopBriefcaseItemSkin>(BriefcaseItemTemplates.Briefcase);
        var offer = new Offer();
        var bought = 0;
        var briefcase = Briefcase("c Common 1 1", 0);
        item.BriefcaseSetting = briefcase;
        popup.Show(briefcase, item, offer, _c.Research, 60, () => bought++);
        popup.GameObject.SetActive(true);
        (bool Buy, bool Unavailable) Shown() => (popup.ButtonPurchase!.GameObject.ActiveSelf, popup.ButtonNotPurchasable!.ActiveSelf);
        Assert.Equal((true, false), Shown());
        Assert.Equal("60", Parameter(popup.TextPrice[0], "price"));
        Assert.Single(popup.Pooler.RentedItems, r => r.GameObject.ActiveSelf);

        offer.Purchasable.Value = false;
        Assert.Equal((false, true), Shown());
        offer.Purchasable.Value = true;
        popup.OnContinue();
        Assert.Equal(1, bought);
    }
}

/// <summary>The free trunk's claim area: shown at once during a tutorial, after the server clock otherwise, never
/// while its tag is off.</summary>
public sealed class FreeTrunkItemViewTests : IDisposable
{
    private readonly ShopHarness _s = new();

    public void Dispose() => _s.Dispose();

    public static TheoryData<bool, bool, string> TrunkAreas => new()
    {
        // tutorial running, tag on: what shows over the claim button
        { false, false, "locked" },
        { true, false, "locked" },
        { true, true, "available" },   // a tutorial needs the trunk at once, without the clock
        { false, true, "offline" },    // the server clock cannot be had here: the timer is not trusted
    };

    [Theory]
    [MemberData(nameof(TrunkAreas))]
    public void The_free_trunk_shows_its_claim_area_only_when_its_tag_is_on_and_the_clock_is_trusted(bool tutorial, bool tag, string shown)
    {
        var go = BriefcaseItemTemplates.FreeTrunk.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _s.H.Container.Inject(text);
        var view = go.GetComponent<ShopFreeTrunkItemSkin>()!;
        var controller = new GameObject("Tutorial").AddComponent<Tarnwicks.Story.TutorialController>();
        view.Construct(controller);
        view.Use(_s.H.GameState, null, null);
        view.FreeBriefcaseTag = "FreeCase";
        using var running = tutorial ? controller.IsActiveLock.Lock("Test") : null;
        _s.Factory.State!.GetTagStatus("FreeCase").Value = tag;
        view.Setup(_s.Factory, _s.Item<FactoryShopFreeTrunkSetting>("trunk"));
        var areas = new (string Name, GameObject? Area)[]
        {
            ("locked", view.ContainerNotAvailable), ("available", view.ContainerAvailable), ("loader", view.ContainerLoader), ("offline", view.ContainerInternetNotAvailable),
        };
        Assert.Equal(shown, string.Join(",", areas.Where(a => a.Area!.ActiveSelf).Select(a => a.Name)));
    }
}
