using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using static Tarnwicks.Backend.BackendStore;

namespace Tarnwicks.Backend;

/// <summary>The store's side of the local store: it completes a purchase and signs its receipt with a private key
/// that only it holds, in the server's data folder; the game server checks receipts with the public half. No copy of
/// the game carries a key that can sign, so no client can make a receipt of its own. The stand-in charges nothing:
/// its purchase call stands where a real store takes the payment.</summary>
public sealed class StoreSide : IDisposable
{
    public const string StoreName = "LocalStore";
    public const string KeyFileName = "store-signing-key.pem";
    /// <summary>New purchases one player may make in <see cref="PurchaseWindow"/>.</summary>
    public const int MaxPurchases = 30;
    public static readonly TimeSpan PurchaseWindow = TimeSpan.FromHours(1);

    private readonly ECDsa mKey;

    private StoreSide(ECDsa key) => mKey = key;

    /// <summary>The key kept in the folder, or a new one made and kept there (readable by the server's user only).</summary>
    public static StoreSide Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, KeyFileName);
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(path))
        {
            key.ImportFromPem(File.ReadAllText(path));
            return new StoreSide(key);
        }
        var temp = path + ".tmp-" + Environment.ProcessId;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(temp, Encoding.ASCII, options)) writer.Write(key.ExportPkcs8PrivateKeyPem());
        File.Move(temp, path, overwrite: false);
        return new StoreSide(key);
    }

    /// <summary>What the game server checks receipts with.</summary>
    public ReceiptVerifier Verifier() => new(mKey.ExportSubjectPublicKeyInfo());

    /// <summary>Completes the purchase of a transaction the client named, for the logged-in player and a product of
    /// the catalogue: the first product named for it stays its product and the first player its buyer, and asking
    /// again (a client that crashed before it kept the receipt) answers that buyer a receipt again, no one else.</summary>
    public object Purchase(SqliteConnection c, string player, JsonObject body, IReadOnlySet<string> catalogue)
    {
        var transaction = body.Str("TransactionID") ?? "";
        var product = body.Str("ProductID") ?? "";
        if (!IsTransactionId(transaction)) throw new OwnServices.Refusal(400, "\"TransactionID\" is \"LocalStore.\" and 24 hex digits.");
        if (product.Length is 0 or > 128) throw new OwnServices.Refusal(400, "\"ProductID\" is required (at most 128 characters).");
        if (!catalogue.Contains(product)) throw new OwnServices.Refusal(400, "No such product is sold.");
        var sold = Query(c, "SELECT product_id, player_id FROM store_sales WHERE transaction_id = $t",
            r => (Product: r.GetString(0), Player: r.IsDBNull(1) ? null : r.GetString(1)), ("$t", transaction));
        if (sold.Count == 0 && (long)(Scalar(c, "SELECT COUNT(*) FROM store_sales WHERE player_id = $who AND created > $since",
                ("$who", player), ("$since", Now() - PurchaseWindow.TotalSeconds)) ?? 0L) >= MaxPurchases)
            throw new OwnServices.Refusal(429, "Too many purchases lately; try again later.");
        if (sold.Count == 0)
            Exec(c, "INSERT INTO store_sales (transaction_id, product_id, player_id, created) VALUES ($t, $p, $who, $now)",
                ("$t", transaction), ("$p", product), ("$who", player), ("$now", Now()));
        else if (sold[0].Player != player) throw new OwnServices.Refusal(409, "That transaction is another purchase's.");
        else if (sold[0].Product != product) throw new OwnServices.Refusal(409, "That transaction is another product's.");
        return new { Receipt = Receipt(transaction, product, player) };
    }

    public static bool IsTransactionId(string id) =>
        id.Length == StoreName.Length + 25 && id.StartsWith(StoreName + ".", StringComparison.Ordinal) && id[(StoreName.Length + 1)..].All(char.IsAsciiHexDigit);

    /// <summary>The receipt's text: the store, the transaction, the product, the buyer and the signature over the four.</summary>
    public string Receipt(string transaction, string product, string player)
    {
        var signature = mKey.SignData(ReceiptVerifier.Signed(transaction, product, player), HashAlgorithmName.SHA256);
        return new JsonObject
        {
            ["Store"] = StoreName,
            ["TransactionID"] = transaction,
            ["ProductID"] = product,
            ["PlayerID"] = player,
            ["Signature"] = Convert.ToBase64String(signature),
        }.ToJsonString();
    }

    public void Dispose() => mKey.Dispose();
}

/// <summary>Checks a receipt against the store's public key.</summary>
public sealed class ReceiptVerifier(byte[] publicKey)
{
    public byte[] PublicKey { get; } = publicKey;

    public static byte[] Signed(string transaction, string product, string player) =>
        Encoding.UTF8.GetBytes(StoreSide.StoreName + "|" + transaction + "|" + product + "|" + player);

    /// <summary>True when the store signed this receipt for this transaction, product and player.</summary>
    public bool Holds(string transaction, string product, string player, string receipt)
    {
        byte[] signature;
        try
        {
            if (JsonNode.Parse(receipt) is not JsonObject fields || fields.Str("Store") != StoreSide.StoreName
                || fields.Str("TransactionID") != transaction || fields.Str("ProductID") != product
                || fields.Str("PlayerID") != player) return false;
            signature = Convert.FromBase64String(fields.Str("Signature") ?? "");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or ServiceError)
        {
            return false;
        }
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(PublicKey, out _);
        return signature.Length > 0 && key.VerifyData(Signed(transaction, product, player), signature, HashAlgorithmName.SHA256);
    }
}

/// <summary>The products the store sells: every product id of the game's configuration, read on the first purchase.
/// A configuration that cannot be read sells nothing, and says why in the log.</summary>
public sealed class StoreCatalogue(string? configFile, Action<string>? log = null)
{
    private static readonly string[] IdMembers = ["googleID", "appleID"];
    private readonly Lazy<IReadOnlySet<string>> mProducts = new(() => Read(configFile, log));

    public IReadOnlySet<string> Products => mProducts.Value;

    /// <summary>The configuration under the first of the content folders that has one.</summary>
    public static StoreCatalogue Find(Action<string>? log, params string?[] contentFolders) =>
        new(contentFolders.Where(f => f is not null).Select(f => Path.Combine(f!, "Config", "Config.json")).FirstOrDefault(File.Exists), log);

    private static HashSet<string> Read(string? file, Action<string>? log)
    {
        var products = new HashSet<string>(StringComparer.Ordinal);
        if (file is null)
        {
            log?.Invoke("No game configuration found: the store sells nothing.");
            return products;
        }
        try
        {
            var reader = new System.Text.Json.Utf8JsonReader(File.ReadAllBytes(file), new System.Text.Json.JsonReaderOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
            while (reader.Read())
            {
                if (reader.TokenType != System.Text.Json.JsonTokenType.PropertyName || !IdMembers.Contains(reader.GetString())) continue;
                if (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.String && reader.GetString() is { Length: > 0 } id) products.Add(id);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            log?.Invoke($"The game configuration '{file}' is unreadable ({e.GetType().Name}): the store sells nothing.");
            products.Clear();
        }
        return products;
    }
}
