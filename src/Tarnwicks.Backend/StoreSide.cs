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

    /// <summary>Completes the purchase of a transaction the client named: the first product named for it stays its
    /// product, and asking again (a client that crashed before it kept the receipt) answers a receipt again.</summary>
    public object Purchase(SqliteConnection c, JsonObject body)
    {
        var transaction = body.Str("TransactionID") ?? "";
        var product = body.Str("ProductID") ?? "";
        if (!IsTransactionId(transaction)) throw new OwnServices.Refusal(400, "\"TransactionID\" is \"LocalStore.\" and 24 hex digits.");
        if (product.Length is 0 or > 128) throw new OwnServices.Refusal(400, "\"ProductID\" is required (at most 128 characters).");
        var sold = Scalar(c, "SELECT product_id FROM store_sales WHERE transaction_id = $t", ("$t", transaction)) as string;
        if (sold is null)
            Exec(c, "INSERT INTO store_sales (transaction_id, product_id, created) VALUES ($t, $p, $now)", ("$t", transaction), ("$p", product), ("$now", Now()));
        else if (sold != product) throw new OwnServices.Refusal(409, "That transaction is another product's.");
        return new { Receipt = Receipt(transaction, product) };
    }

    public static bool IsTransactionId(string id) =>
        id.Length == StoreName.Length + 25 && id.StartsWith(StoreName + ".", StringComparison.Ordinal) && id[(StoreName.Length + 1)..].All(char.IsAsciiHexDigit);

    /// <summary>The receipt's text: the store, the transaction, the product and the signature over the three.</summary>
    public string Receipt(string transaction, string product)
    {
        var signature = mKey.SignData(ReceiptVerifier.Signed(transaction, product), HashAlgorithmName.SHA256);
        return new JsonObject
        {
            ["Store"] = StoreName,
            ["TransactionID"] = transaction,
            ["ProductID"] = product,
            ["Signature"] = Convert.ToBase64String(signature),
        }.ToJsonString();
    }

    public void Dispose() => mKey.Dispose();
}

/// <summary>Checks a receipt against the store's public key.</summary>
public sealed class ReceiptVerifier(byte[] publicKey)
{
    public byte[] PublicKey { get; } = publicKey;

    public static byte[] Signed(string transaction, string product) => Encoding.UTF8.GetBytes(StoreSide.StoreName + "|" + transaction + "|" + product);

    public bool Holds(string transaction, string product, string receipt)
    {
        byte[] signature;
        try
        {
            if (JsonNode.Parse(receipt) is not JsonObject fields || fields.Str("Store") != StoreSide.StoreName
                || fields.Str("TransactionID") != transaction || fields.Str("ProductID") != product) return false;
            signature = Convert.FromBase64String(fields.Str("Signature") ?? "");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            return false;
        }
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(PublicKey, out _);
        return signature.Length > 0 && key.VerifyData(Signed(transaction, product), signature, HashAlgorithmName.SHA256);
    }
}
