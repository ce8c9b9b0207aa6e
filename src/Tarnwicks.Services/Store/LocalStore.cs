using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tarnwicks.Services.Store;

/// <summary>The local store: asks its payment sheet, signs a receipt for every paid purchase and keeps each one in a
/// file until the game confirms it, so a purchase paid before a crash is delivered again at the next start.</summary>
public sealed class LocalStore : IStoreService, IStoreController
{
    public const string StoreName = "LocalStore";
    public const string FileName = "local-store.json";

    private readonly string _path;
    private readonly IStorePaymentSheet _sheet;
    private readonly byte[] _receiptKey;
    private readonly Action<string>? _log;
    private readonly List<StoreProduct> _products = new();
    private IStoreListener? _listener;
    private Ledger _ledger;

    /// <param name="folder">Where the store keeps its ledger.</param>
    /// <param name="receiptKey">The key receipts are signed with; the backend checks them with the same key. Empty
    /// gives unsigned receipts, which the backend refuses.</param>
    public LocalStore(string folder, IStorePaymentSheet sheet, string? receiptKey, Action<string>? log = null)
    {
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        _sheet = sheet;
        _receiptKey = Encoding.UTF8.GetBytes(receiptKey ?? "");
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
        // Approvals that came through while the game was away are paid now.
        foreach (var productId in _ledger.Deferred.ToArray())
        {
            _ledger.Deferred.Remove(productId);
            if (WithID(productId) is { } product) _ledger.Unconfirmed.Add(NewPurchase(product));
        }
        Save();
        DeliverUnconfirmed();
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
                Deliver(purchase);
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
        DeliverUnconfirmed();
        done(true);
    }

    /// <summary>The signature a receipt of this transaction carries.</summary>
    public static string Sign(byte[] key, string transactionId, string productId) =>
        Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(StoreName + "|" + transactionId + "|" + productId)));

    private StorePurchase NewPurchase(StoreProduct product)
    {
        var transaction = StoreName + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var id = product.Definition.Id;
        var receipt = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Store"] = StoreName,
            ["TransactionID"] = transaction,
            ["ProductID"] = id,
            ["Signature"] = _receiptKey.Length == 0 ? "" : Sign(_receiptKey, transaction, id),
        });
        return new StorePurchase
        {
            TransactionID = transaction,
            ProductID = id,
            StoreSpecificID = product.Definition.StoreSpecificId,
            ProductType = product.Definition.Type,
            LocalizedPrice = product.LocalizedPrice,
            LocalizedPriceString = product.LocalizedPriceString,
            IsoCurrencyCode = product.IsoCurrencyCode,
            Receipt = receipt,
        };
    }

    private void DeliverUnconfirmed()
    {
        foreach (var purchase in _ledger.Unconfirmed.ToArray()) Deliver(purchase);
    }

    private void Deliver(StorePurchase purchase)
    {
        if (_listener?.ProcessPurchase(purchase) == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(purchase);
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

    private void Save()
    {
        var temp = _path + ".tmp-" + Environment.ProcessId;
        File.WriteAllText(temp, JsonSerializer.Serialize(_ledger));
        File.Move(temp, _path, true);
    }

    private sealed class Ledger
    {
        public List<StorePurchase> Unconfirmed { get; set; } = new();
        public List<string> Deferred { get; set; } = new();
        public List<StorePurchase> Owned { get; set; } = new();
    }
}
