using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tarnwicks.Services.Store;

/// <summary>Where a paid purchase gets its receipt: the store's side, which alone holds the key that signs.</summary>
public interface IStoreReceiptSource
{
    /// <summary>The signed receipt of the transaction, or null when the store cannot be reached now.</summary>
    Task<string?> ReceiptFor(string transactionId, string productId);
}

/// <summary>The store's side as the backend hosts it: "POST {store host}/purchase", for the logged-in player (the
/// session ticket the game holds, logging in first when it has none), whose receipt then names it.</summary>
public sealed class StoreReceiptClient(HttpClient http, string storeHost, Func<Task<string?>> sessionTicket, Action<string>? log = null) : IStoreReceiptSource
{
    public const string SessionHeader = "X-Session-Ticket";

    public async Task<string?> ReceiptFor(string transactionId, string productId)
    {
        if (await sessionTicket() is not { Length: > 0 } ticket)
        {
            // Kept in the ledger and asked for again once the game is logged in.
            log?.Invoke("The store gives receipts to a logged-in player only; not logged in yet");
            return null;
        }
        try
        {
            var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["TransactionID"] = transactionId, ["ProductID"] = productId });
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            using var request = new HttpRequestMessage(HttpMethod.Post, storeHost.TrimEnd('/') + "/purchase")
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            request.Headers.Add(SessionHeader, ticket);
            using var answer = await http.SendAsync(request, cancel.Token);
            var text = await answer.Content.ReadAsStringAsync(cancel.Token);
            if (!answer.IsSuccessStatusCode)
            {
                log?.Invoke($"The store refused a receipt ({(int)answer.StatusCode})");
                return null;
            }
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text)?.GetValueOrDefault("Receipt") is { Length: > 0 } receipt ? receipt : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            log?.Invoke($"The store gave no receipt now ({e.GetType().Name})");
            return null;
        }
    }
}

/// <summary>The local store: asks its payment sheet, gets a receipt of every paid purchase from the store's side and
/// keeps each purchase in a file until the game confirms it, so a purchase paid before a crash (or before its receipt
/// came) is delivered at the next start.</summary>
public sealed class LocalStore : IStoreService, IStoreController
{
    public const string StoreName = "LocalStore";
    public const string FileName = "local-store.json";

    private readonly string _path;
    private readonly IStorePaymentSheet _sheet;
    private readonly IStoreReceiptSource? _receipts;
    private readonly Action<string>? _log;
    private readonly List<StoreProduct> _products = new();
    private IStoreListener? _listener;
    private Ledger _ledger;

    /// <param name="folder">Where the store keeps its ledger.</param>
    /// <param name="receipts">The store's side, which signs; without one purchases wait unsigned in the ledger.</param>
    public LocalStore(string folder, IStorePaymentSheet sheet, IStoreReceiptSource? receipts, Action<string>? log = null)
    {
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        Tarnwicks.Engine.AtomicFile.RemoveStaleTemporaries(folder, FileName);
        _sheet = sheet;
        _receipts = receipts;
        _log = log;
        _ledger = Load();
    }

    public IReadOnlyList<StoreProduct> Products => _products;

    /// <summary>Purchases paid and not yet confirmed by the game.</summary>
    public IReadOnlyList<StorePurchase> Unconfirmed => _ledger.Unconfirmed;

    public StoreProduct? WithID(string id) =>
        _products.FirstOrDefault(p => string.Equals(p.Definition.Id, id, StringComparison.Ordinal));

    public void Initialize(IStoreListener listener, IReadOnlyList<StoreProductDefinition> products)
    {
        _listener = listener;
        _products.Clear();
        foreach (var definition in products)
            if (!string.IsNullOrEmpty(definition.Id) && WithID(definition.Id) is null)
                _products.Add(new StoreProduct(definition, "", 0m, "USD"));
        if (_products.Count == 0)
        {
            listener.OnInitializeFailed(StoreInitializationFailureReason.NoProductsAvailable);
            return;
        }
        listener.OnInitialized(this);
        // Approvals that came through while the game was away are paid now; one for a product this catalogue does
        // not offer stays approved in the ledger until a catalogue offers it again.
        var deferred = _ledger.Deferred.ToList();
        var unconfirmed = _ledger.Unconfirmed.Count;
        foreach (var productId in deferred)
        {
            if (WithID(productId) is not { } product) continue;
            _ledger.Deferred.Remove(productId);
            _ledger.Unconfirmed.Add(NewPurchase(product));
        }
        if (!TrySave())
        {
            // A disk that takes no ledger now would lose the record of whatever is delivered: the ledger stays as it
            // is on disk, and its purchases are delivered at the next start that can write it.
            _ledger.Unconfirmed.RemoveRange(unconfirmed, _ledger.Unconfirmed.Count - unconfirmed);
            _ledger.Deferred = deferred;
            return;
        }
        _ = DeliverUnconfirmed();
    }

    public async Task InitiatePurchase(StoreProduct product)
    {
        if (_listener is not { } listener) throw new InvalidOperationException("The store is not initialized.");
        if (_ledger.Unconfirmed.Any(p => p.ProductID == product.Definition.Id && p.ProductType != StoreProductType.Consumable))
        {
            listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        var answer = await _sheet.Ask(product);
        switch (answer)
        {
            case StorePaymentAnswer.Complete:
                var purchase = NewPurchase(product);
                // Kept before the game hears of it: a crash from here on delivers it again.
                _ledger.Unconfirmed.Add(purchase);
                Save();
                // Paid but not handed over (no receipt now): the game hears it waits, as for a payment awaiting approval.
                if (!await Deliver(purchase)) listener.OnPurchaseDeferred(product);
                break;
            case StorePaymentAnswer.Pending:
                _ledger.Deferred.Add(product.Definition.Id);
                Save();
                listener.OnPurchaseDeferred(product);
                break;
            case StorePaymentAnswer.Declined:
                listener.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
                break;
            default:
                listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                break;
        }
    }

    public void ConfirmPendingPurchase(StorePurchase purchase)
    {
        var index = _ledger.Unconfirmed.FindIndex(p => p.TransactionID == purchase.TransactionID);
        if (index < 0) return;
        var confirmed = _ledger.Unconfirmed[index];
        _ledger.Unconfirmed.RemoveAt(index);
        if (confirmed.ProductType != StoreProductType.Consumable && _ledger.Owned.All(p => p.TransactionID != confirmed.TransactionID))
            _ledger.Owned.Add(confirmed);
        Save();
    }

    public void RestoreTransactions(Action<bool> done)
    {
        if (_listener is null)
        {
            done(false);
            return;
        }
        foreach (var owned in _ledger.Owned.ToArray()) _listener.ProcessPurchase(owned);
        _ = DeliverUnconfirmed();
        done(true);
    }

    private StorePurchase NewPurchase(StoreProduct product)
    {
        var transaction = StoreName + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        // The receipt comes from the store's side when the purchase is delivered.
        return new StorePurchase
        {
            TransactionID = transaction,
            ProductID = product.Definition.Id,
            StoreSpecificID = product.Definition.StoreSpecificId,
            ProductType = product.Definition.Type,
            LocalizedPrice = product.LocalizedPrice,
            LocalizedPriceString = product.LocalizedPriceString,
            IsoCurrencyCode = product.IsoCurrencyCode,
        };
    }

    private async Task DeliverUnconfirmed()
    {
        try
        {
            foreach (var purchase in _ledger.Unconfirmed.ToArray()) await Deliver(purchase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The purchases stay in the ledger, delivered again at the next start.
            _log?.Invoke($"Store ledger not written ({e.Message})");
        }
    }

    /// <summary>Hands the purchase to the game once it has its receipt and answers whether it did; one the store's
    /// side cannot sign now stays in the ledger for the next start.</summary>
    private async Task<bool> Deliver(StorePurchase purchase)
    {
        if (string.IsNullOrEmpty(purchase.Receipt))
        {
            var receipt = _receipts is null ? null : await _receipts.ReceiptFor(purchase.TransactionID, purchase.ProductID);
            if (receipt is null)
            {
                _log?.Invoke($"No receipt for {purchase.ProductID} now; it is delivered at the next start");
                return false;
            }
            var index = _ledger.Unconfirmed.FindIndex(p => p.TransactionID == purchase.TransactionID);
            if (index < 0) return false;
            purchase = _ledger.Unconfirmed[index] = purchase with { Receipt = receipt };
            Save();
        }
        if (_listener is not { } listener) return false;
        if (listener.ProcessPurchase(purchase) == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(purchase);
        return true;
    }

    /// <summary>Prepares the ledger's reader on the calling thread (a start does it on the pool): the first
    /// reading of a type builds its metadata by reflection, tens of milliseconds where the store is made.</summary>
    public static void PrepareLedgerJson() => JsonSerializer.Deserialize<Ledger>("{}");

    private Ledger Load()
    {
        if (!File.Exists(_path)) return new Ledger();
        try
        {
            return JsonSerializer.Deserialize<Ledger>(File.ReadAllText(_path)) ?? new Ledger();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // An unreadable ledger is kept for a person to look at; the store starts empty beside it.
            var aside = _path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + "-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(3));
            try { File.Move(_path, aside); } catch (IOException) { }
            _log?.Invoke($"Store ledger unreadable ({e.Message}); kept as {Path.GetFileName(aside)}");
            return new Ledger();
        }
    }

    private void Save() => Tarnwicks.Engine.AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_ledger));

    private bool TrySave()
    {
        try
        {
            Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"Store ledger not written ({e.Message}); its purchases wait for a start that can write it");
            return false;
        }
    }

    private sealed class Ledger
    {
        public List<StorePurchase> Unconfirmed { get; set; } = new();
        public List<string> Deferred { get; set; } = new();
        public List<StorePurchase> Owned { get; set; } = new();
    }
}
