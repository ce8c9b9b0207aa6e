/*
 * Builds a playable shop from a configuration fixture and hands tests the pieces they drive: the
 * model, the store, the purchase manager and the player's state. The constructor binds the fakes
 * and the local store into the container first, injects the purchase manager from it, then loads
 * the configuration, puts a saved state in place if one is given, and finally loads the store.
 * Tests steer the store side through public fields on the fakes, which are read at call time and
 * so can be changed after construction. The short accessors go through the main factory and the
 * current player state. The last class is a bare section for tests that need no factory.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.IAP;
using Tarnwicks.Scenes.Game;
using Tarnwicks.Services.Store;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Shop;

/// <summary>Answers every receipt the same, or holds it unanswered (the game dies before the grant).</summary>
public sealed class FakeValidator : IReceiptValidator
{
    /// <summary>
    /// Read when a check is made, so a test can change it between two purchases on the same
    /// harness.
    /// </summary>
    public ReceiptCheck Answer = ReceiptCheck.Valid;
    public bool Hang;
    public int Checked;
    public readonly List<string?> Receipts = new();

    public Task<ReceiptCheck> Check(AdaptedPurchaseEventArgs purchase)
    {
        Checked++;
        Receipts.Add(purchase.Receipt);
        // A fresh completion source that nobody completes gives a task that stays pending, so code
        // awaiting it stops right there. The call and its receipt are recorded before that, so a
        // held check still counts.
        return Hang ? new TaskCompletionSource<ReceiptCheck>().Task : Task.FromResult(Answer);
    }
}

/// <summary>The store's side: signs every transaction it is asked about, or is out of reach.</summary>
public sealed class FakeReceipts : IStoreReceiptSource
{
    public bool Reachable = true;
    public int Asked;

    public Task<string?> ReceiptFor(string transactionId, string productId)
    {
        Asked++;
        // The receipt is built from the two ids passed in, so it names the transaction asked
        // about. Out of reach is answered with null rather than an exception, and the request is
        // counted either way.
        return Task.FromResult(Reachable ? $"{{\"TransactionID\":\"{transactionId}\",\"ProductID\":\"{productId}\",\"Signature\":\"store\"}}" : null);
    }
}

/// <summary>The shop fixture with a local store and device preferences in folders that outlive the harness, so a second
/// harness over the same folders (and a saved state) plays the next start.</summary>
public sealed class ShopHarness : IDisposable
{
    /// <summary>
    /// Passing a folder reuses what an earlier harness left on disk; without one a new temporary
    /// folder is made. Restart hands on the folder and the fixture name but not the edit, so it
    /// loads the fixture as written.
    /// </summary>
    public ShopHarness(string? folder = null, string? savedState = null, bool loadStore = true, string fixture = "shop-factory.json",
        Action<Newtonsoft.Json.Linq.JObject>? edit = null)
    {
        Fixture = fixture;
        Folder = folder ?? Directory.CreateTempSubdirectory("tarnwicks-shop-").FullName;
        H = new ModelHarness();
        Prefs = new GamePrefs(new Preferences(Path.Combine(Folder, "prefs.json")));
        H.Container.Bind<GamePrefs>().FromInstance(Prefs).AsSingle();
        // Animations, Sheet, Validator and Receipts come from property initializers, which run
        // before this body, so they already exist when they are bound here.
        H.Container.Bind<AnimationController>().FromInstance(Animations).AsSingle();
        Store = new LocalStore(Path.Combine(Folder, "store"), Sheet, Receipts);
        H.Container.Bind<IStoreService>().FromInstance(Store).AsSingle();
        H.Container.Bind<IReceiptValidator>().FromInstance(Validator).AsSingle();
        IAP = new GameObject("IAP").AddComponent<IAPManager>();
        H.Container.Inject(IAP);
        H.Container.Bind<IAPManager>().FromInstance(IAP).AsSingle();
        // Saving is replaced by a counter whose result is read from SaveSucceeds at the time of
        // the call, so a test can let one save fail and the next succeed.
        IAP.SaveNow = () =>
        {
            Saves++;
            return SaveSucceeds;
        };
        if (edit is null) Config = H.LoadFixture(fixture);
        else
        {
            // The edit works on the parsed JSON before the configuration is built from it, so
            // items it adds or changes are loaded like the fixture's own.
            var root = Newtonsoft.Json.Linq.JObject.Parse(ModelHarness.FixtureText(fixture));
            edit(root);
            Config = H.LoadConfig(root.ToString());
        }
        if (savedState is not null)
        {
            // The configuration is passed in as the context for reading the state, so it has to be
            // loaded first. The state is put into GameState before Initialize runs on it.
            var loaded = H.Serialization.JsonDeserialize<PlayerState>(savedState, Config, H.Serialization.StateSerializerSetting);
            H.GameState.PlayerState = loaded;
            loaded.Initialize();
        }
        Factory = Config.Setting!.Factory!["main"];
        H.GameState.DefaultFactory = Factory;
        H.GameState.SetPlayerID("player-1");
        // Comes last because Player reads GameState.PlayerState: the store must be loaded with the
        // restored state and not the one it replaced. Tests pass loadStore as false to stay at the
        // point before this call.
        if (loadStore) IAP.Load(Config, Player);
    }

    public string Folder { get; }
    public string Fixture { get; }
    public ModelHarness H { get; }
    public GamePrefs Prefs { get; }
    public AnimationController Animations { get; } = new();
    public FixedPaymentSheet Sheet { get; } = new(StorePaymentAnswer.Complete);
    public FakeValidator Validator { get; } = new();
    public FakeReceipts Receipts { get; } = new();
    public LocalStore Store { get; }
    public IAPManager IAP { get; }
    public GameConfig Config { get; }
    public FactorySetting Factory { get; }
    /// <summary>
    /// Counts save attempts, including those answered with false.
    /// </summary>
    public int Saves;
    public bool SaveSucceeds = true;

    public PlayerState Player => H.GameState.PlayerState!;

    /// <summary>
    /// Searches the factory's sections in shop order and takes the first match. An unknown id
    /// throws in First, and an item of another class throws in the cast.
    /// </summary>
    public T Item<T>(string id) where T : BaseFactoryShopItemSetting =>
        (T)Factory.ShopSections.SelectMany(s => s.Elements).First(e => e.ID == id);

    public T Section<T>(string id) where T : class, Tarnwicks.Config.Entity.Shop.Interfaces.IShopSectionSetting =>
        (T)Factory.ShopSections.First(s => s.ID == id);

    public Tarnwicks.Config.Entity.Cards.ICardSetting Card(string id) => Factory.Cards!.Single(c => c.ID == id);

    public FactoryState State => Factory.State!;

    /// <summary>Moves the factory on to the season with this index.</summary>
    public void EnterSeason(int index) => State.InternalSeasonState.Value = State.CreateSeasonState(index - 1);

    public IInventorySetting Inventory(string id) => Factory.GetInventoryByID(id)!;

    public double Held(string id) => Inventory(id).State!.Container.CurrentValue;

    /// <summary>
    /// Adds to the balance already held, so two calls with 10 and 30 leave 40 more than before.
    /// </summary>
    public void Give(string id, double amount) => Inventory(id).State!.Add(amount, true, default);

    public string SaveState() => H.Serialization.JsonSerialize(Player, null, H.Serialization.StateSerializerSetting);

    /// <summary>The next start over the same device folders with the given saved state.</summary>
    public ShopHarness Restart(string savedState, bool loadStore = true) => new(Folder, savedState, loadStore, Fixture);

    /// <summary>
    /// Leaves Folder on disk, which lets a later harness open it after this one is gone.
    /// </summary>
    public void Dispose() => H.Dispose();
}

/// <summary>A section built in code: its items in a list, no factory.</summary>
public sealed class TestShopSection : Tarnwicks.Config.Entity.Shop.Interfaces.IShopSectionSetting
{
    [Newtonsoft.Json.JsonIgnore] public string ID { get; set; } = string.Empty;
    [Newtonsoft.Json.JsonProperty("order")] public int Order { get; set; }
    [Newtonsoft.Json.JsonIgnore] public string Origin = "";
    [Newtonsoft.Json.JsonIgnore] public List<BaseFactoryShopItemSetting> Items { get; } = new();
    /// <summary>
    /// Copies the list on each read, so items added to Items show up at the next read, and changing
    /// the returned array leaves the section as it was.
    /// </summary>
    public BaseFactoryShopItemSetting[] Elements => Items.ToArray();
    public FactorySetting? Factory => null;
    public ContentText? Title => null;
    public ContentText? Description => null;
    public string? SkinName => null;
    public R3.ReadOnlyReactiveProperty<bool> AnyValidElement { get; } = new R3.ReactiveProperty<bool>(false);
    public void ClearState() { }
    public void PrepareRender() { }
}
