/*
 * Plays the built-in factory floor without a display and checks that the station views drive
 * production, carriers, sales and purchases. The constructor loads the configuration, binds the
 * game scene and instantiates the floor; each test then calls Show, which sets the floor up,
 * unlocks the first workstation unless told not to, activates it and runs three frames. Tests act
 * through taps or by writing to the state's buckets, step frames, and compare the views with the
 * state. Whatever changes the factory's defaults, goods or season has to come before Show. A
 * second class checks the stations' static calculations without any floor.
 */
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.Startup;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using R3;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>The built-in floor played headless: the station views drive production and the carriers.</summary>
public sealed class StationViewTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;
    private readonly GameSkin _floor;

    public StationViewTests()
    {
        _factory = _h.LoadConfig(ConfigHarness.BuiltIn).Setting!.MainFactory!;
        // The user's factory is put in place before the floor is made, so whatever reads the game
        // state finds the same factory the tests hold.
        _h.GameState.UserFactory.Value = (_factory, null);
        // Registered before the floor is instantiated, because that goes by a skin key looked up
        // in the same asset system.
        RemoteAssetCatalogue.Register(AssetSystem.Current.Catalogue);
        // Carriers make their tap areas through the game scene.
        var scene = new GameObject("Game", null, active: false).AddComponent<GameScene>();
        _h.Container.Bind<GameScene>().FromInstance(scene).AsSingle();
        _h.Container.Inject(scene);
        var skins = _h.Container.Resolve<GameSkinManager>()!;
        var instance = _h.Scope.Await(AssetSystem.Current.InstantiateAsync(skins.GetGameSkinKey(_factory)).Task);
        _floor = instance.GetComponent<GameSkin>()!;
        _h.Container.Inject(_floor);
    }

    public void Dispose() => _h.Dispose();

    private FactoryState State => _factory.State!;
    /// <summary>
    /// Read anew on each use through the current season barriers, so after a season change First
    /// means the new season's first workstation and not the old one.
    /// </summary>
    private WorkstationState First => State.SeasonBarriers.CurrentValue[0].Workstations[0].State!;

    /// <summary>
    /// The unlock falls between Setup and activation, so the views come up with the first
    /// workstation already open and its purchase is never played. Pass false to test the purchase
    /// itself or what a season opens on its own.
    /// </summary>
    private void Show(bool unlockFirst = true)
    {
        _h.Scope.Await(_floor.Setup(_factory, State).ContinueWith(t => t));
        if (unlockFirst) First.IsUnlocked.Value = true;
        _floor.GameObject.SetActive(true);
        _h.Scope.Frames(3);
    }

    /// <summary>
    /// Errors met while frames run are written to the log, where no assertion would notice them.
    /// Called last, this fails the test and prints the offending lines.
    /// </summary>
    private void NoErrors()
    {
        var bad = _h.Scope.Log.Lines.Where(l => l.Line.StartsWith("[Error]") || l.Line.StartsWith("[Exception]")).Select(l => l.Line).ToArray();
        Assert.True(bad.Length == 0, string.Join("\n", bad));
    }

    /// <summary>
    /// Looked up at each use and valid only after Show, since the carrier views are made when the
    /// shops come up and index 0 would throw on an empty list.
    /// </summary>
    private WarehouseTransporterComponent StockCarrier => _floor.Warehouse!.ActiveTransporters[0];
    private MarketTransporterComponent MarketCarrier => _floor.Market!.ActiveTransporters[0];

    [Fact]
    public void Shown_shops_get_one_carrier_view_per_carrier_and_showing_again_makes_no_second_set()
    {
        Show();
        Assert.Equal(State.WarehouseState.TransporterStates.Count, _floor.Warehouse!.ActiveTransporters.Count);
        Assert.Equal(State.MarketState.TransporterStates.Count, _floor.Market!.ActiveTransporters.Count);
        Assert.NotEmpty(_floor.Market.ActiveTransporters);

        // Hiding and showing the market must not rent carriers again. Both the active list and the
        // pool are counted, because a second set could be left rented in the pool while the list
        // looks right.
        _floor.Market.GameObject.SetActive(false);
        _floor.Market.GameObject.SetActive(true);
        _h.Scope.Frames(2);
        Assert.Equal(State.MarketState.TransporterStates.Count, _floor.Market.ActiveTransporters.Count);
        Assert.Equal(State.MarketState.TransporterStates.Count, _floor.Market.Pooler!.RentedItems.Count);
        NoErrors();
    }

    [Fact]
    public void A_tap_on_a_stockroom_carrier_sends_it_down_and_a_hidden_floor_stops_it_where_it_is()
    {
        Show();
        Assert.Null(StockCarrier.TransporterState!.ActionState.CurrentValue);
        Assert.NotNull(StockCarrier.ClickableArea);

        StockCarrier.ClickableArea!.Trigger!.Invoke();
        _h.Scope.FramesUntil(() => StockCarrier.TransporterState!.ActionState.CurrentValue is TransporterActionMove, 20);
        Assert.True(StockCarrier.FrontObject!.ActiveSelf); // walking down toward the workstations
        Assert.False(StockCarrier.BackObject!.ActiveSelf);

        // The action object is kept so that its clock can be read while the floor is hidden. Time
        // must stand still for those thirty frames, not merely stay out of sight.
        var action = StockCarrier.TransporterState!.ActionState.CurrentValue!;
        _floor.GameObject.SetActive(false);
        var passed = action.TimePassed.Value;
        _h.Scope.Frames(30);
        Assert.Equal(passed, action.TimePassed.Value);

        _floor.GameObject.SetActive(true);
        _h.Scope.Frames(5);
        // After resuming, either the same action's clock has moved on or the action has already
        // ended and been replaced. Both prove the carrier goes on, and which one happens depends
        // on how much of the walk was left.
        Assert.True(action.TimePassed.Value > passed || !ReferenceEquals(action, StockCarrier.TransporterState!.ActionState.CurrentValue));

        // Unloaded at the workstation, it turns back up: the back look with an empty cart.
        _h.Scope.FramesUntil(() => StockCarrier.TransporterState!.ActionState.CurrentValue is TransporterActionMove { To.Station: WarehouseState }, 40);
        Assert.True(StockCarrier.BackObject.ActiveSelf);
        Assert.Equal(0, StockCarrier.TransporterState!.Bucket.Value);
        // The goods were delivered and not just lost from the cart: what left the carrier's bucket
        // is in the workstation's stock.
        Assert.True(First.WarehouseBucket.Value > 0);
        NoErrors();
    }

    [Fact]
    public void A_carrier_follows_each_walk_it_makes_again_with_the_same_step()
    {
        Show();
        StockCarrier.ClickableArea!.Trigger!.Invoke();
        _h.Scope.FramesUntil(() => StockCarrier.TransporterState!.ActionState.CurrentValue is TransporterActionMove, 20);
        var down = StockCarrier.TransporterState!.ActionState.CurrentValue!;

        // The walk back up is the same step object, made again: the view still moves with it.
        _h.Scope.FramesUntil(() => StockCarrier.TransporterState!.ActionState.CurrentValue is TransporterActionMove { To.Station: WarehouseState }, 40);
        var up = StockCarrier.TransporterState!.ActionState.CurrentValue!;
        // Both walks are one reused object, so a view cannot notice a new walk by comparing
        // references. The position check below shows that it is noticed all the same.
        Assert.Same(down, up);
        var at = StockCarrier.Transform.Position;
        _h.Scope.Frames(3);
        // Guards the comparison after it. If the walk ended within the three frames, a carrier at
        // rest would look like a view that stopped following, so the message names that case.
        Assert.True(ReferenceEquals(up, StockCarrier.TransporterState!.ActionState.CurrentValue), "the walk ended within three frames");
        Assert.NotEqual(at, StockCarrier.Transform.Position);
        NoErrors();
    }

    [Fact]
    public void Market_carriers_answer_with_a_line_while_nothing_waits_and_sell_once_goods_wait()
    {
        Show();
        _h.Scope.Frames(20);
        Assert.False(MarketCarrier.CanMove);
        // With nothing to fetch the carrier stays put and a speech bubble opens instead. The line
        // is one out of several, so the test accepts any of the localized SpeechBubbleKeys.
        MarketCarrier.MoveStationTransporters();
        var bubble = _floor.UpperSectionComponent!.ShownSpeechBubble!;
        Assert.True(bubble.GameObject.ActiveSelf);
        Assert.Contains(bubble.Message, MarketTransporterComponent.SpeechBubbleKeys.Select(k => _h.Localization.Resolve(_h.Localization.Find(k), null)));
        Assert.Null(MarketCarrier.TransporterState!.ActionState.CurrentValue);

        // Puts goods straight into the workstation's market stock, which spares the test a whole
        // production cycle.
        First.MarketBucket.Value = 40;
        _h.Scope.Frames(20);
        Assert.True(MarketCarrier.CanMove);
        var cash = State.DefaultInventoryState!.Container.CurrentValue;
        MarketCarrier.ClickableArea!.Trigger!.Invoke();
        // Loading at a workstation is told from unloading at the market by the station the action
        // is heading to.
        _h.Scope.FramesUntil(() => MarketCarrier.TransporterState!.ActionState.CurrentValue is TransporterActionLoadUnload { To.Station: WorkstationState }, 30);
        _h.Scope.Frames(2);
        Assert.True(MarketCarrier.GoodsStream!.FlyingCount > 0); // the product flies into the cart
        // Cash grows when the load is sold at the market, so waiting for it covers the whole trip
        // and not just the pickup.
        _h.Scope.FramesUntil(() => State.DefaultInventoryState!.Container.CurrentValue > cash, 60);
        Assert.True(State.DefaultInventoryState!.Container.CurrentValue > cash);
        NoErrors();
    }

    [Fact]
    public void A_sale_flies_the_paying_currency_s_own_picture()
    {
        Show();
        var carrier = MarketCarrier;
        var currency = carrier.InventorySetting!;
        var skins = _h.Container.Resolve<GameSkinManager>()!;
        // Loads the currency's skin a second way, to have the expected sprite at hand. The handle
        // is held until the test ends so that the skin stays loaded while sprites are compared by
        // reference.
        var (handle, skin) = _h.Scope.Await(skins.LoadInventorySkin(currency.SkinName!));
        using var _ = handle;
        // The carrier's icon arrives some frames after Show, and a sale played before then could
        // not carry the currency's picture.
        _h.Scope.FramesUntil(() => carrier.CurrencyIcon is not null, 30);
        // Only this sale's icons in the air (the flown goods wear a rim).
        var streams = _floor.GetComponentsInChildren<GoodsStream>(includeInactive: true);
        // Stopping a stream does not clear what already flies, hence the wait until every count is
        // zero. Leftover goods would otherwise be picked up by the search below.
        foreach (var stream in streams) stream.Stop();
        _h.Scope.FramesUntil(() => streams.All(st => st.FlyingCount == 0), 120);

        carrier.Dooper(true, State.MarketState, new TransporterActionLoadUnload { Time = 1 });
        _h.Scope.Frames(1);

        // Icons are found by structure: an active renderer named "Good" with a renderer named
        // "Rim" beneath it. Renaming either object in the stream breaks this search.
        var flying = _floor.GetComponentsInChildren<SpriteRenderer>(includeInactive: false).Where(r => r.GameObject.Name == "Good" && r.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Any(c => c.GameObject.Name == "Rim")).ToArray();
        Assert.NotEmpty(flying);
        Assert.All(flying, r => Assert.Same(skin.GetSprite(Tarnwicks.Config.Entity.Shop.IconSize.Small), r.Sprite));
        NoErrors();
    }

    /// <summary>
    /// The limit is exclusive: exactly 0.5 still counts as empty, 0.51 shows both the number and
    /// the load.
    /// </summary>
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(0.51, true)]
    public void The_load_shows_above_half_a_unit(double amount, bool shown)
    {
        Show();
        StockCarrier.TransporterState!.Bucket.Value = amount;
        Assert.Equal(shown, StockCarrier.TextBucket!.GameObject.ActiveSelf);
        Assert.Equal(shown, StockCarrier.LoadObject!.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.4f, true)]
    [InlineData(1f, false)]
    public void The_progress_bar_shows_only_between_the_ends(float progress, bool shown)
    {
        Show();
        var carrier = StockCarrier;
        // Reports the progress directly, so the ends 0 and 1 can be tested exactly, without
        // depending on where a frame happens to fall.
        carrier.OnLoadProgressChanged(progress, new TransporterActionLoadUnload(), _floor.Warehouse);
        Assert.Equal(shown, carrier.SpriteRendererProgressBar!.Transform.Parent!.GameObject.ActiveSelf);
        // While loading, the carrier stands at the shop's reference height plus its own offset.
        // Sideways it may stand anywhere between MinOffset.X and MaxOffset.X from its start, so a
        // range is checked there.
        Assert.Equal(_floor.Warehouse!.ReferencePosition.Y + carrier.TrasporterYOffset, carrier.Transform.Position.Y, 4);
        Assert.InRange(carrier.Transform.Position.X - _floor.Warehouse.ReferencePosition.X - carrier.TransporterStartX, carrier.MinOffset.X, carrier.MaxOffset.X);
    }

    [Fact]
    public void The_stock_list_holds_at_most_nine_goods_grey_until_a_workstation_needs_them_and_showing_again_adds_none()
    {
        var workstations = State.SeasonBarriers.CurrentValue.SelectMany(b => b.Workstations).ToArray();
        // The loop below writes to indices 0 to 10, so the built-in floor needs at least eleven
        // workstations for this test to mean anything.
        Assert.True(workstations.Length >= 11);
        var inputs = Enumerable.Range(0, 10).Select(i => new FactoryResourceSetting { ID = "input-" + i, Factory = _factory }).ToArray();
        // Ten distinct goods, the eleventh workstation shares the first one's.
        for (var i = 0; i < 11; i++)
            ((FactoryResourceSetting)workstations[i].State!.CurrentResource.CurrentValue!).InputResource = inputs[i % 10];
        // The inputs are replaced before this call, because the stock list is built from them when
        // the floor comes up.
        Show();

        var items = _floor.Warehouse!.ResourcePooler!.RentedItems;
        Assert.Equal(WarehouseComponent.MaxEntries, items.Count);
        // Entries follow the order of the workstations, so inputs 0 to 8 are listed and the tenth,
        // "input-9", is dropped by the limit.
        Assert.Equal(inputs.Take(9), items.Select(i => i.Resource));
        // Workstation 0 and workstation 10 both use input 0, as 10 % 10 is 0. They share one entry
        // with two workstations instead of taking up two places.
        Assert.Equal(2, items[0].AssignedWorkstations.Length);
        Assert.True(items[0].IsActiveResource); // the first workstation is unlocked
        Assert.False(items[1].IsActiveResource);
        Assert.Equal(SpriteMaterial.Grayscale, items[1].Swatch!.Material);

        // Unlocking lights the entry at once; no frame runs between the change and the check.
        workstations[1].State!.IsUnlocked.Value = true;
        Assert.True(items[1].IsActiveResource);

        _floor.Warehouse.GameObject.SetActive(false);
        _floor.Warehouse.GameObject.SetActive(true);
        Assert.Equal(WarehouseComponent.MaxEntries, _floor.Warehouse.ResourcePooler.RentedItems.Count);
        // The count alone would miss a list that kept nine entries but repeated some, so the
        // distinct goods are counted too.
        Assert.Equal(WarehouseComponent.MaxEntries, _floor.Warehouse.ResourcePooler.RentedItems.Select(i => i.Resource).Distinct().Count());
    }

    [Fact]
    public void A_factory_without_a_market_shows_no_level_button_no_manager_slot_and_no_carriers()
    {
        // Set before Show, so that the market comes up disabled. The warehouse must keep its
        // carriers, which the last check confirms.
        _factory.Defaults!.DisableMarketSetting = true;
        Show();
        var market = _floor.Market!;
        Assert.Empty(market.ActiveTransporters);
        // The button's parent is what gets hidden, so the check looks there. The manager slot is
        // closed differently, by a false lock under DisableManagerKey.
        Assert.False(market.LevelUpButton!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Contains(market.AutomationManagerComponent!.InterfaceBasedVisibility!.Locks, l => l.Key == MarketComponent.DisableManagerKey && !l.Value);
        Assert.NotEmpty(_floor.Warehouse!.ActiveTransporters);
    }

    [Fact]
    public void The_level_shows_on_the_level_up_button()
    {
        Show();
        State.WarehouseState.SetLevelIndex(4);
        // The state counts levels from zero and the button from one, so index 4 reads as "5".
        Assert.Equal("5", _floor.Warehouse!.TextLevel!.Parameters["level"]);
    }

    /// <summary>
    /// Views are indexed in the order of the workstations: View(0) belongs to First, and View(1) to
    /// the next one for sale. Valid once the floor has been set up.
    /// </summary>
    private WorkstationComponent View(int i) => _floor.AllWorkstationComponents[i];

    [Fact]
    public void Only_the_next_workstation_to_buy_offers_its_price_and_buying_it_opens_it()
    {
        Show(unlockFirst: false);
        var unlocked = 0;
        // Counts the unlock events, to show that one purchase announces itself exactly once.
        State.OnWorkstationUnlocked.Subscribe(_ => unlocked++);
        Assert.True(View(0).PurchaseButton!.GameObject.ActiveInHierarchy);
        Assert.False(View(1).PurchaseButton!.GameObject.ActiveInHierarchy);
        Assert.False(View(1).TextCost!.GameObject.ActiveInHierarchy); // the price hides with its button
        Assert.False(View(0).ActiveObject!.ActiveSelf);

        // No cash was given in this test, yet the first workstation can be bought. The second
        // cannot, which is checked further down.
        View(0).Purchase();
        _h.Scope.Frames(2);
        Assert.True(First.IsUnlocked.Value);
        Assert.Equal(1, unlocked);
        Assert.True(View(0).ActiveObject!.ActiveSelf);
        Assert.False(View(0).InactiveObject!.ActiveSelf);
        Assert.True(View(1).PurchaseButton!.GameObject.ActiveInHierarchy);
        Assert.NotNull(View(0).ClickableArea);

        // The next one costs more than the empty purse holds: nothing is bought.
        View(1).Purchase();
        Assert.False(View(1).State!.IsUnlocked.Value);
        NoErrors();
    }

    [Fact]
    public void The_worker_says_stock_is_missing_starts_a_cycle_with_stock_and_boosts_a_running_one()
    {
        Show();
        var view = View(0);
        // The same tap has three outcomes, taken in turn here: without stock a speech bubble, with
        // stock and an idle station a new cycle, and during a cycle the tap boost.
        view.WorkerTap();
        Assert.True(_floor.UpperSectionComponent!.ShownSpeechBubble!.GameObject.ActiveSelf);
        Assert.Null(First.ActionState.CurrentValue);

        First.WarehouseBucket.Value = 5;
        _h.Scope.Frames(1);
        Assert.True(view.GlowBehaviours[0].GameObject.ActiveSelf); // a tap would start a cycle
        view.WorkerTap();
        _h.Scope.Frames(2);
        Assert.NotNull(First.ActionState.CurrentValue);
        Assert.False(view.GlowBehaviours[0].GameObject.ActiveSelf);
        Assert.False(First.IsTapBoostActive.CurrentValue);

        view.WorkerTap();
        Assert.True(First.IsTapBoostActive.CurrentValue);
        _h.Scope.FramesUntil(() => First.MarketBucket.Value > 0, 30);
        Assert.True(First.MarketBucket.Value > 0);
        NoErrors();
    }

    [Fact]
    public void The_cycle_bar_shows_the_running_cycle_every_frame_and_hides_when_the_station_waits()
    {
        Show();
        var view = View(0);
        var bar = view.SpriteRendererProgressBar!;
        // Exactly what one cycle uses up. With more, the station would start or offer another
        // cycle, and the wait for an empty action at the end would not show the bar leaving.
        First.WarehouseBucket.Value = First.ResourceNeeded.CurrentValue;
        view.WorkerTap();
        _h.Scope.Frames(2);
        var cycle = First.ActionState.CurrentValue!;
        var shown = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _h.Scope.Frames(1);
            // Compared for equality, with no tolerance: the bar must take its value from the cycle
            // in this very frame and not lag behind it or smooth it.
            Assert.Equal(cycle.CurrentProgress(), bar.FillAmount);
            shown.Add(bar.FillAmount);
        }
        Assert.True(bar.Transform.Parent!.GameObject.ActiveSelf);
        // Sorting leaves the list unchanged if it never falls, but that would also hold for a bar
        // standing still. The next check therefore asks for a real rise.
        Assert.Equal(shown.Order(), shown);
        Assert.True(shown[^1] > shown[0]);

        // A rate change moves the running cycle's clock: the bar follows on the next frame.
        First.SpeedMultiplier.AddMultiplicative(2);
        _h.Scope.Frames(1);
        Assert.Equal(cycle.CurrentProgress(), bar.FillAmount);

        // One cycle's stock: once it ends the station waits and the bar goes.
        _h.Scope.FramesUntil(() => First.ActionState.CurrentValue is null, 600);
        _h.Scope.Frames(1);
        Assert.False(bar.Transform.Parent!.GameObject.ActiveSelf);
        NoErrors();
    }

    /// <summary>
    /// Adds cash to the default inventory, for the tests that have to pay for something. It can be
    /// called before or after Show.
    /// </summary>
    private void Give(double cash) => State.DefaultInventoryState!.Add(cash, true, OriginTrack.Create("Test", (string?)null));

    [Fact]
    public void A_season_after_the_first_opens_with_its_first_workstation_running()
    {
        // Seasons are counted from zero, so this is the second one. It is put in place before
        // Show, and First then refers to its first workstation.
        State.InternalSeasonState.Value = State.CreateSeasonState(1);
        var unlocked = 0;
        State.OnWorkstationUnlocked.Subscribe(_ => unlocked++);
        Show(unlockFirst: false);
        Assert.True(First.IsUnlocked.Value);
        Assert.False(View(1).State!.IsUnlocked.Value);
        Assert.True(View(1).PurchaseButton!.GameObject.ActiveInHierarchy);
        // The workstation is open from the start and was not bought, so no unlock event is
        // expected, unlike after a purchase.
        Assert.Equal(0, unlocked);
    }

    [Fact]
    public void The_price_button_shows_and_takes_the_discounted_price_and_opening_starts_the_product_card()
    {
        Show();
        var second = View(1).State!;
        var cost = second.Setting!.Value!.Cost;
        // A discount multiplier of 2 halves the price. With a cost of 100 the button would ask 50:
        // the 49 given first is too little, and 1 more is exactly enough.
        second.DiscountMultiplier.AddMultiplicative(2);
        Give(cost / 2 - 1);
        _h.Scope.Frames(1);
        Assert.False(View(1).CanNavigate.CurrentValue);
        Give(1);
        _h.Scope.Frames(1);
        Assert.Equal(CurrencyFormatter.ToFormatted(cost / 2, 0), View(1).TextCost!.Text);
        Assert.True(View(1).PurchaseButton!.CanInteract);
        // The camera's hint toward it comes with the button, at the discounted price.
        Assert.True(View(1).CanNavigate.CurrentValue);
        var card = second.CurrentResource.CurrentValue!.ResourceCard!.State!;
        Assert.False(card.IsUnlocked.CurrentValue);

        View(1).Purchase();

        Assert.True(second.IsUnlocked.Value);
        // The purse held exactly the discounted price, so zero shows that this price was taken and
        // not the full one.
        Assert.Equal(0, State.DefaultInventoryState!.Container.CurrentValue);
        // Buying a workstation also unlocks the card of its product and the product itself, which
        // were locked until now.
        Assert.True(card.IsUnlocked.CurrentValue);
        Assert.True(second.CurrentResource.CurrentValue!.State!.IsUnlocked.CurrentValue);
        NoErrors();
    }

    [Fact]
    public void The_worker_keeps_the_skin_drawn_for_it_and_never_the_plain_one()
    {
        Show();
        // The drawn skin is stored in the workstation's state, so a view that is hidden and shown
        // reads it back instead of drawing again. The skeleton's first skin is the plain one and
        // must not be drawn.
        var skin = First.WorkerSkin;
        Assert.False(string.IsNullOrEmpty(skin));
        Assert.NotEqual(View(0).Worker!.Data!.Skins[0].Name, skin);
        Assert.Equal(skin, View(0).Worker!.SkinName);
        _floor.GameObject.SetActive(false);
        _floor.GameObject.SetActive(true);
        Assert.Equal(skin, First.WorkerSkin);
    }

    [Fact]
    public void A_worker_skeleton_with_only_its_plain_skin_wears_that_one()
    {
        // Needs no floor: the view is never activated, and CurrentSkin is read straight from a
        // skeleton that has nothing but the builder's "default" skin.
        var view = new GameObject("Workstation", null, active: false).AddComponent<WorkstationComponent>();
        view.Worker = view.GameObject.AddComponent<Skeleton>();
        view.Worker.Data = new SkeletonBuilder("plain").Bone("root").Build();
        Assert.Equal("default", view.CurrentSkin);
    }

    /// <summary>
    /// The two cases stand on either side of a limit near a tenth of a second per cycle: at 0.09
    /// the bar gives way to the stream, at 0.11 it does not.
    /// </summary>
    [Theory]
    [InlineData(0.09, true)]
    [InlineData(0.11, false)]
    public void An_automated_workstation_too_fast_for_its_bar_streams_its_output_per_second(double seconds, bool streaming)
    {
        Show();
        var manager = First.AutomationManagerState!;
        Give(manager.GenericManagerParameter.Cost);
        // The station has to be automated, so a manager is hired first, and the hire succeeds
        // because exactly its cost was given just before.
        Assert.True(manager.Hire().IsBought);
        // Dividing the present cycle time by the wanted one gives the factor needed: a 9 second
        // cycle brought down to 0.09 needs a multiplier of 100.
        First.SpeedMultiplier.AddMultiplicative(First.ProductionTime.CurrentValue / seconds);
        // Far more stock than the three frames can use, so the station does not fall idle for lack
        // of goods at this speed.
        First.WarehouseBucket.Value = 1e9;
        _h.Scope.Frames(3);
        var view = View(0);
        Assert.Equal(streaming, view.IsMaxProductionSpeedReached);
        Assert.Equal(streaming, view.TextProductionPerSecond!.GameObject.ActiveSelf);
        Assert.Equal(streaming, view.ConainerStreamingProgress!.ActiveSelf);
        // The text is kept up to date in both cases, even while it is hidden.
        Assert.EndsWith(WorkstationComponent.PerSecondSuffix, view.TextProductionPerSecond.Text);
        if (streaming) Assert.False(view.SpriteRendererProgressBar!.Transform.Parent!.GameObject.ActiveSelf);
        NoErrors();
    }

    [Fact]
    public void Without_a_market_each_finished_cycle_is_sold_at_once_with_one_floating_text_at_a_time()
    {
        _factory.Defaults!.DisableMarketSetting = true;
        Show();
        var delivered = new List<double>();
        // Each event carries a batch, so the amounts are summed to give one number per delivery.
        State.DefaultInventoryState!.OnResourcesDelievered.Subscribe(b => delivered.Add(b.Sum(x => x.Amount)));
        // Writing to the bucket stands in for a finished cycle. The sale happens within that
        // write: the bucket is back at zero and the cash is in before any frame runs.
        First.MarketBucket.Value = 12;
        Assert.Equal(0, First.MarketBucket.Value);
        Assert.Equal(12, State.DefaultInventoryState.Container.CurrentValue);
        Assert.Equal(new[] { 12.0 }, delivered); // the goods count as delivered, as at the market
        var text = View(0).TextMarketBucket!;
        Assert.True(text.GameObject.ActiveSelf);
        Assert.Equal(View(0).IncomeText(12), text.Text);
        var position = text.Transform.LocalPosition;

        _h.Scope.Frames(2);
        // The money is booked at once, 12 + 5 = 17, but the text that is still rising keeps saying
        // 12. Income and its display are separate, and a busy text is not restarted.
        First.MarketBucket.Value = 5; // a second cycle while the first text still rises
        Assert.Equal(17, State.DefaultInventoryState.Container.CurrentValue);
        Assert.Equal(View(0).IncomeText(12), text.Text);

        _h.Scope.FramesUntil(() => !text.GameObject.ActiveSelf, 5);
        // The text moves while it rises, so it must be put back where it began or each sale would
        // start higher than the last.
        Assert.Equal(position, text.Transform.LocalPosition);
        NoErrors();
    }

    [Fact]
    public void The_tap_boost_bounces_the_station_and_bursts_its_product()
    {
        var burst = new GameObject("Burst", null, active: true).AddComponent<WorkstationAnimationComponent>();
        // The burst is injected and hung on the scene before Show, so that it is in place when the
        // boost asks for it.
        _h.Container.Inject(burst);
        _h.Container.Resolve<GameScene>()!.WorkstationAnimationComponent = burst;
        Show();
        First.WarehouseBucket.Value = 5;
        // This tap starts the cycle and the second one boosts it. The bounce belongs to the boost,
        // so the two frames between them matter.
        View(0).WorkerTap();
        _h.Scope.Frames(2);
        View(0).WorkerTap();
        var station = View(0).BounceTransform!;
        _h.Scope.Frames(1);
        Assert.NotEqual(System.Numerics.Vector3.One, station.LocalScale);
        // The burst rents its pieces and has to give them all back, and the station has to return
        // to its exact scale, or repeated boosts would leave both changed.
        _h.Scope.FramesUntil(() => burst.Pooler.RentedItems.Count > 0, 5);
        _h.Scope.FramesUntil(() => station.LocalScale == System.Numerics.Vector3.One, 5);
        _h.Scope.FramesUntil(() => burst.Pooler.RentedItems.Count == 0, 5);
        NoErrors();
    }

    /// <summary>
    /// Call it before Show, so that the views can find the controller in the container when the
    /// floor is set up.
    /// </summary>
    private DooperController BindDooper()
    {
        var dooper = new GameObject("Dooper", null, active: true).AddComponent<DooperController>();
        _h.Container.Bind<DooperController>().FromInstance(dooper).AsSingle();
        _h.Container.Inject(dooper);
        return dooper;
    }

    [Fact]
    public void An_open_workstation_pictures_its_goods_from_their_skins_and_flies_them_for_the_cycle()
    {
        BindDooper();
        Show();
        // Show leaves the second workstation locked, which lets the test see the skins absent
        // first and loaded after the unlock.
        var view = View(1);
        var product = view.State!.CurrentResource.CurrentValue!;
        var input = product.InputResource!;
        Assert.Null(view.OutputResourceSkin.CurrentValue); // still locked: nothing loaded
        view.State.IsUnlocked.Value = true;
        _h.Scope.FramesUntil(() => view.OutputResourceSkin.CurrentValue is not null && view.InputResourceSkin.CurrentValue is not null, 10);
        var made = view.OutputResourceSkin.CurrentValue!;
        var needed = view.InputResourceSkin.CurrentValue!;
        Assert.Equal((product.SkinName, input.SkinName), (made.SkinName, needed.SkinName));
        Assert.NotNull(made.Icon100);
        Assert.Same(made.IconProcess, view.SpriteRendererProcess!.Sprite);
        Assert.True(view.SpriteRendererProcess.GameObject.ActiveSelf);
        // Pictures of goods there are: none in stock, none made yet.
        Assert.False(view.SpriteRendererInput!.GameObject.ActiveSelf);
        Assert.False(view.SpriteRendererProduct!.GameObject.ActiveSelf);
        Assert.Equal(view.State.Setting!.Value!.Number, view.TextWorkstationNumber!.Text);
        Assert.True(View(0).Order < View(1).Order && View(1).Order < View(2).Order);

        // Stock for three cycles: one runs now, and enough is left for the next one started
        // further down.
        view.State.WarehouseBucket.Value = view.State.ResourceNeeded.CurrentValue * 3;
        _h.Scope.Frames(1);
        Assert.Same(needed.Icon100, view.SpriteRendererInput.Sprite);
        Assert.True(view.SpriteRendererInput.GameObject.ActiveSelf);
        view.WorkerTap();
        _h.Scope.Frames(2);
        var cycle = view.State.ActionState.CurrentValue!;
        var into = view.DooperInputResourceParams!;
        var outOf = view.DooperOutResourceParams!;
        Assert.Equal(1, view.DooperCount);
        // The input flies from the stock to the worker for the length of the cycle, beneath the
        // interface; the output check below has it fly on from the worker to the market side.
        Assert.Equal((input, view.TransformDooperReference, view.TransformDooperWorkerReference, cycle.Time, false),
            (((DooperParameterWithProvider)into).Element as IResourceSetting, into.From, into.To, into.Time, into.IsOverUI));
        Assert.Equal((product, view.TransformDooperWorkerReference, view.TransformDooperMarketReference),
            (((DooperParameterWithProvider)outOf).Element as IResourceSetting, outOf.From, outOf.To));

        // The cycle's end stops both streams; the next cycle's streams are not forgotten when the last ones end.
        _h.Scope.FramesUntil(() => !ReferenceEquals(view.State.ActionState.CurrentValue, cycle), 600);
        Assert.True(into.ShouldCancel && outOf.ShouldCancel);
        Assert.True(view.SpriteRendererProduct.GameObject.ActiveSelf);
        Assert.Same(made.Icon100, view.SpriteRendererProduct.Sprite);
        view.WorkerTap();
        _h.Scope.FramesUntil(() => view.State.ActionState.CurrentValue is not null, 10);
        var next = view.DooperInputResourceParams;
        // Each cycle gets parameters of its own. If they were shared, cancelling the old streams
        // would cancel the new ones too.
        Assert.NotSame(into, next);
        _h.Scope.Frames(40);
        Assert.True(view.DooperCount <= WorkstationComponent.MaxDooperCount);
        // Checked only while the second cycle still runs and its stream was not cancelled, as
        // forty frames may be enough to end it. In that case the late end of the first streams
        // must not have cleared the newer reference.
        if (view.State.ActionState.CurrentValue is not null && !next!.ShouldCancel) Assert.Same(next, view.DooperInputResourceParams);
        NoErrors();
    }

    [Fact]
    public void A_station_view_shown_without_its_station_skips_its_clock_and_says_so_once()
    {
        // This market view is never given a state. Ten frames must leave a single error line, so
        // the message is not repeated frame after frame.
        var view = new GameObject("Loose", null, active: false).AddComponent<MarketComponent>();
        view.GameObject.SetActive(true);
        _h.Scope.Frames(10);
        Assert.Single(_h.Scope.Log.Lines, l => l.Line.StartsWith("[Error]") && l.Line.Contains("without its station"));
    }
}

/// <summary>
/// Checks the static rules of the station views by their numbers. No floor, harness or frames are
/// needed, so a failure here points at the calculation itself.
/// </summary>
public sealed class StationViewRuleTests
{
    /// <summary>
    /// The index is that of the highest threshold reached, out of 10, 100 and 1000, and a threshold
    /// counts as reached when met exactly: 99 gives 0 and 100 gives 1. Below the first one the
    /// result is -1, for no arrow.
    /// </summary>
    [Theory]
    [InlineData(9, -1)]
    [InlineData(10, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(1000, 2)]
    public void The_arrow_shows_how_far_cash_reaches(double cash, int index) =>
        Assert.Equal(index, BaseStationComponent<MarketState, MarketUpgradeSetting, ShopBoostContainer>.ArrowIndex(cash, 10, 100, 1000));

    /// <summary>
    /// The factor is shown with two decimals, so 1.005 is left out and 1.01 is the smallest one
    /// displayed. The amount itself is formatted without decimals in both forms.
    /// </summary>
    [Theory]
    [InlineData(1.005, false)]
    [InlineData(1.01, true)]
    [InlineData(2.5, true)]
    public void A_sale_shows_its_multiplier_from_one_point_oh_one(double multiplier, bool withMultiplier)
    {
        var text = InventoryAnimationComponent.AmountText(1200, multiplier);
        var amount = CurrencyFormatter.ToFormatted(1200, 0);
        Assert.Equal(withMultiplier ? amount + " x " + CurrencyFormatter.ToFormatted(multiplier, 2) : amount, text);
    }

    // need per second, tap boost, manager boost -> the worker's time scale; the first level needs 2 a second,
    // the cap is 3 and the tap boost 1.5
    [Theory]
    [InlineData(2, false, 1, 1)]
    [InlineData(2, true, 1, 1.5)]
    [InlineData(3, true, 1, 2.25)]
    [InlineData(2, false, 2, 2)]
    [InlineData(2, true, 4, 3)]
    [InlineData(20, false, 1, 3)]
    [InlineData(1, false, 1, 1)]
    [InlineData(double.NaN, false, 1, 1)]
    public void The_worker_keeps_pace_with_its_need_and_boosts_within_the_cap(double need, bool tap, double manager, float scale)
    {
        // Pace is need divided by the first level's need, at least 1, times the boosts, capped at
        // 3. A need of 3 with a tap gives 3 / 2 * 1.5 = 2.25; a need of 2 with a tap and a manager
        // of 4 would give 6 and is cut to 3. A need of 1 would give 0.5 and is raised to 1, and
        // NaN also falls back to 1.
        var defaults = new Tarnwicks.Config.DefaultSetting { WorkbenchCharacterAnimationMultiplier = 1, WorkbenchCharacterAnimationMaxSpeed = 3, TapBoostMultiplier = 1.5f };
        Assert.Equal(scale, WorkstationComponent.AnimationSpeed(need, 2, tap, manager, defaults), 4);
    }

    /// <summary>
    /// Remaining time is the maximum less what has passed and never below zero: 10 - 12 gives 0. A
    /// boost without a maximum reports 1.
    /// </summary>
    [Theory]
    [InlineData(60.0, 54.9, 5.1)]
    [InlineData(60.0, 55.0, 5.0)]
    [InlineData(null, 0.0, 1.0)]
    [InlineData(10.0, 12.0, 0.0)]
    public void A_boost_blinks_in_its_last_five_seconds(double? maxTime, double passed, double remaining)
    {
        Assert.Equal(remaining, WarehouseComponent.RemainingSeconds(maxTime, passed), 6);
        // Pins the constant through the cases: 5.0 must blink and 5.1 must not, so
        // BlinkBelowSeconds has to be at least 5 and less than 5.1.
        Assert.Equal(remaining <= WarehouseComponent.BlinkBelowSeconds, WarehouseComponent.RemainingSeconds(maxTime, passed) <= 5);
    }
}
