namespace Tarnwicks.Services.Store;

public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>A product the game registers: its id, kind and the id each store knows it by.</summary>
public sealed record StoreProductDefinition(string Id, StoreProductType Type, IReadOnlyDictionary<string, string>? StoreSpecificIds = null)
{
    public string StoreSpecificId => StoreSpecificIds is { } ids && ids.TryGetValue(LocalStore.StoreName, out var id) && !string.IsNullOrEmpty(id) ? id : Id;
}

/// <summary>A registered product as the store shows it.</summary>
public sealed record StoreProduct(StoreProductDefinition Definition, string LocalizedPriceString, decimal LocalizedPrice, string IsoCurrencyCode);

/// <summary>A paid purchase handed to the game; it stays with the store until the game confirms it.</summary>
public sealed record StorePurchase
{
    public string TransactionID { get; init; } = "";
    public string ProductID { get; init; } = "";
    public string StoreSpecificID { get; init; } = "";
    public StoreProductType ProductType { get; init; }
    public decimal LocalizedPrice { get; init; }
    public string LocalizedPriceString { get; init; } = "";
    public string IsoCurrencyCode { get; init; } = "";
    public string Receipt { get; init; } = "";
}

public enum PurchaseProcessingResult
{
    /// <summary>The game has delivered and saved the purchase; the store forgets it.</summary>
    Complete = 0,
    /// <summary>The store keeps the purchase until <see cref="IStoreController.ConfirmPendingPurchase"/>.</summary>
    Pending = 1,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    Unknown,
}

public enum StoreInitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

/// <summary>What the store calls back; always on the thread that called into the store.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);
    void OnInitializeFailed(StoreInitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(StorePurchase purchase);
    void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason);
    /// <summary>The payment awaits approval; the purchase arrives through <see cref="ProcessPurchase"/> once approved.</summary>
    void OnPurchaseDeferred(StoreProduct product);
}

/// <summary>The store after it has started.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }
    StoreProduct? WithID(string id);
    /// <summary>Starts the purchase; the answer comes through the listener.</summary>
    Task InitiatePurchase(StoreProduct product);
    /// <summary>The game has saved a purchase it answered pending to.</summary>
    void ConfirmPendingPurchase(StorePurchase purchase);
    /// <summary>Hands owned non-consumables and unconfirmed purchases to the listener again.</summary>
    void RestoreTransactions(Action<bool> done);
}

public interface IStoreService
{
    /// <summary>Registers the products and starts the store; the listener hears the outcome, then every purchase
    /// paid earlier and never confirmed.</summary>
    void Initialize(IStoreListener listener, IReadOnlyList<StoreProductDefinition> products);
}

/// <summary>What the player answers on the store's own payment sheet.</summary>
public enum StorePaymentAnswer
{
    /// <summary>Paid: the purchase is delivered now.</summary>
    Complete,
    /// <summary>Payment awaits approval: nothing is delivered now; the store delivers it at its next start.</summary>
    Pending,
    Declined,
    Cancelled,
}

/// <summary>The store's payment sheet.</summary>
public interface IStorePaymentSheet
{
    Task<StorePaymentAnswer> Ask(StoreProduct product);
}

/// <summary>A payment sheet that answers the same every time: "TARNWICKS_STORE_ANSWER" (complete, pending, declined,
/// cancelled), complete when unset. Used where no window can ask the player.</summary>
public sealed class FixedPaymentSheet(StorePaymentAnswer answer) : IStorePaymentSheet
{
    public const string AnswerVariable = "TARNWICKS_STORE_ANSWER";

    public StorePaymentAnswer Answer { get; set; } = answer;

    public static FixedPaymentSheet FromEnvironment() =>
        new(Enum.TryParse<StorePaymentAnswer>(Environment.GetEnvironmentVariable(AnswerVariable), true, out var a) ? a : StorePaymentAnswer.Complete);

    public Task<StorePaymentAnswer> Ask(StoreProduct product) => Task.FromResult(Answer);
}
