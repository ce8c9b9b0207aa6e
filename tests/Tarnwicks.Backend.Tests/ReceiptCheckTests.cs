/*
 * Takes purchases through the running backend end to end: a player logs in, the store's purchase
 * endpoint hands out a signed receipt for one transaction and product, and a cloud script call
 * decides whether that receipt pays. The private helpers are the steps of that path, and each test
 * bends one of them: the player, the signature, the product or the number of purchases. Players
 * and transaction ids are made fresh, so grants and claims left by one test do not reach the next.
 * The last two tests look at files instead, namely the product catalogue and the place of the
 * signing key.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnwicks.Server;
using Tarnwicks.Server.CloudScripts;
using Tarnwicks.Services.Store;

namespace Tarnwicks.Backend.Tests;

/// <summary>
/// Tests of one xunit collection run one after another, and the collection is also what hands in
/// the fixture, so the attribute has to stay for the constructor to be satisfied.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class ReceiptCheckTests(BackendFixture fixture)
{
    private async Task<ClientSet> NewPlayer()
    {
        var c = fixture.NewClient();
        await c.LoginAsync("buyer-" + Guid.NewGuid());
        return c;
    }

    /// <summary>
    /// The store name, a dot and 24 hex digits from 12 random bytes. The shape matters, since the
    /// store answers 400 to an id such as "../../etc".
    /// </summary>
    private static string NewTransaction() => LocalStore.StoreName + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    /// <summary>
    /// The buyer must already be logged in, because the session ticket read in the callback tells
    /// the store whom the receipt belongs to. A refused purchase arrives as a null receipt and
    /// fails here, not later in the receipt check.
    /// </summary>
    private async Task<string> Bought(ClientSet buyer, string transaction, string product)
    {
        var receipt = await new StoreReceiptClient(new HttpClient(), fixture.Settings.StoreHost, () => Task.FromResult(buyer.Client.SessionTicket))
            .ReceiptFor(transaction, product);
        Assert.NotNull(receipt);
        return receipt;
    }

    /// <summary>
    /// A refused receipt is an ordinary result with Valid false and a Reason; an error means the
    /// script call itself failed. That is why the error is asserted null even where the receipt is
    /// meant to be turned down.
    /// </summary>
    private static async Task<ValidateReceiptResult> Check(ClientSet player, string transaction, string product, string receipt)
    {
        var (result, error) = await player.Transport.ExecuteCloudScript<ValidateReceiptRequest, ValidateReceiptResult>(
            new ValidateReceiptRequest { TransactionID = transaction, ProductID = product, Receipt = receipt });
        Assert.Null(error);
        return result!;
    }

    [Fact]
    public async Task A_receipt_of_the_store_pays_its_buyer_once_and_nobody_else()
    {
        var buyer = await NewPlayer();
        var other = await NewPlayer();
        var transaction = NewTransaction();
        var receipt = await Bought(buyer, transaction, "tarnwicks.tarnbucks.80");

        // Shown first by another player, the buyer's receipt pays that player nothing and the buyer still gets it.
        var stolen = await Check(other, transaction, "tarnwicks.tarnbucks.80", receipt);
        var first = await Check(buyer, transaction, "tarnwicks.tarnbucks.80", receipt);
        // The same call as the one before it: the first has used up the transaction, so this one
        // must report AlreadyGranted and not pay twice.
        var again = await Check(buyer, transaction, "tarnwicks.tarnbucks.80", receipt);
        var late = await Check(other, transaction, "tarnwicks.tarnbucks.80", receipt);

        Assert.Equal((false, "Forged"), (stolen.Valid, stolen.Reason));
        Assert.Equal((true, ""), (first.Valid, first.Reason));
        Assert.Equal((false, "AlreadyGranted"), (again.Valid, again.Reason));
        // Only the refusal counts here; the reason given to a stranger after the grant is left
        // open.
        Assert.False(late.Valid);
    }

    /// <summary>What a client may hold: a key of its own, or another purchase's receipt.</summary>
    public static TheoryData<string> Forgeries => new() { "own key", "other transaction", "other product", "no signature", "not JSON", "other buyer named" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_receipt_the_store_did_not_sign_for_this_purchase_pays_nothing(string forgery)
    {
        var player = await NewPlayer();
        var transaction = NewTransaction();
        const string product = "tarnwicks.tarnbucks.2800";
        // Fills in this purchase's own store, transaction, product and player, so that the
        // signature is the only thing that can be wrong with the receipt.
        string Made(string signature) => new JsonObject
        {
            ["Store"] = LocalStore.StoreName, ["TransactionID"] = transaction, ["ProductID"] = product, ["PlayerID"] = player.Client.PlayFabId, ["Signature"] = signature,
        }.ToJsonString();
        var signed = Encoding.UTF8.GetBytes(LocalStore.StoreName + "|" + transaction + "|" + product + "|" + player.Client.PlayFabId);
        var other = await NewPlayer();
        // Two cases lift a genuine store signature from another purchase, and "other product"
        // passes on a whole genuine receipt for the 80 pack while 2800 is claimed. "not JSON"
        // falls to the default arm, and so would a name added to Forgeries without an arm of its
        // own.
        var receipt = forgery switch
        {
            "own key" => Made(Convert.ToBase64String(ECDsa.Create(ECCurve.NamedCurves.nistP256).SignData(signed, HashAlgorithmName.SHA256))),
            "other transaction" => Made(JsonNode.Parse(await Bought(player, NewTransaction(), product))!["Signature"]!.GetValue<string>()),
            "other product" => await Bought(player, transaction, "tarnwicks.tarnbucks.80"),
            // Another player's purchase with this player's id written in: the signature covers the buyer.
            "other buyer named" => Made(JsonNode.Parse(await Bought(other, transaction, product))!["Signature"]!.GetValue<string>()),
            "no signature" => Made(""),
            _ => "{not json",
        };

        var result = await Check(player, transaction, product, receipt);

        // Text that does not even parse must end in the same "Forged" result, not in a failed
        // script call, which Check would reject.
        Assert.Equal((false, "Forged"), (result.Valid, result.Reason));
    }

    /// <summary>Every text the shipped settings hold: a key among them would sign.</summary>
    private static IEnumerable<string> ShippedValues() =>
        JsonNode.Parse(File.ReadAllText(BackendSettings.FindFile()!))!.AsObject()
            .Select(p => p.Value).OfType<JsonValue>().Select(v => v.ToString()).Where(v => v.Length >= 16);

    [Fact]
    public async Task No_text_of_the_shipped_settings_signs_a_receipt()
    {
        var player = await NewPlayer();
        const string product = "tarnwicks.tarnbucks.80";
        // Only top-level plain values of at least 16 characters are tried; nested objects and
        // arrays are dropped by the OfType filter.
        foreach (var value in ShippedValues())
        {
            var transaction = NewTransaction();
            var signed = Encoding.UTF8.GetBytes(LocalStore.StoreName + "|" + transaction + "|" + product);
            // Each value serves as an HMAC-SHA256 key, and the result is tried in both hex and
            // Base64 spelling, so a refusal cannot be due to the encoding alone.
            foreach (var signature in new[] { Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(value), signed)), Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(value), signed)) })
            {
                var receipt = new JsonObject { ["Store"] = LocalStore.StoreName, ["TransactionID"] = transaction, ["ProductID"] = product, ["Signature"] = signature }.ToJsonString();
                Assert.False((await Check(player, transaction, product, receipt)).Valid);
            }
        }
    }

    [Fact]
    public async Task The_store_sells_catalogue_products_to_a_logged_in_buyer_and_answers_only_that_buyer_again()
    {
        var buyer = await NewPlayer();
        var other = await NewPlayer();
        var transaction = NewTransaction();
        // Posts by hand instead of through StoreReceiptClient, because the test needs the status
        // code and not just a receipt or null.
        async Task<int> Purchase(ClientSet? who, string tx, string product, string? padding = null)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, fixture.Settings.StoreHost + "/purchase")
            {
                Content = new StringContent(JsonSerializer.Serialize(new { TransactionID = tx, ProductID = product, Padding = padding }), Encoding.UTF8, "application/json"),
            };
            // A client that has not logged in has no ticket, so the header is left out altogether
            // for the anonymous case.
            if (who?.Client.SessionTicket is { } ticket) request.Headers.Add(BackendServiceClient.SessionHeader, ticket);
            return (int)(await who!.Http.SendAsync(request)).StatusCode;
        }
        var anonymous = fixture.NewClient();

        // Array elements are awaited from top to bottom, and the order matters: the first purchase
        // claims the transaction that the next three run into.
        var statuses = new[]
        {
            await Purchase(buyer, transaction, "tarnwicks.tarnbucks.80"),
            await Purchase(buyer, transaction, "tarnwicks.tarnbucks.80"),
            await Purchase(buyer, transaction, "tarnwicks.tarnbucks.2800"),
            await Purchase(other, transaction, "tarnwicks.tarnbucks.80"),
            await Purchase(anonymous, NewTransaction(), "tarnwicks.tarnbucks.80"),
            await Purchase(buyer, NewTransaction(), "anything.the.client.likes"),
            await Purchase(buyer, NewTransaction(), "tarnwicks.tarnbucks.80", new string('x', OwnServices.MaxBodyBytes)),
            await Purchase(buyer, "../../etc", "tarnwicks.tarnbucks.80"),
            await Purchase(buyer, NewTransaction(), ""),
        };

        // In order: bought; repeated by the same buyer; same transaction with another product;
        // same transaction by another player; no session; product not in the catalogue; body too
        // large, as the padding alone fills MaxBodyBytes before the other fields are added;
        // malformed transaction id; empty product.
        Assert.Equal([200, 200, 409, 409, 401, 400, 413, 400, 400], statuses);
    }

    [Fact]
    public async Task A_player_makes_a_bounded_number_of_purchases_an_hour()
    {
        var buyer = await NewPlayer();
        var receipts = new List<string?>();
        var client = new StoreReceiptClient(buyer.Http, fixture.Settings.StoreHost, () => Task.FromResult(buyer.Client.SessionTicket));
        // The condition is <=, so one purchase more than the limit is made. Each has a new
        // transaction, since repeating an old one is answered again and would not show the limit.
        for (var i = 0; i <= StoreSide.MaxPurchases; i++) receipts.Add(await client.ReceiptFor(NewTransaction(), "tarnwicks.tarnbucks.80"));

        Assert.All(receipts[..^1], Assert.NotNull);
        Assert.Null(receipts[^1]);
    }

    /// <summary>
    /// The first case has an entry whose googleID is a number: it is skipped without a log line and
    /// the good entry still sells. Cut-off JSON and a missing file both give an empty catalogue and
    /// one log line.
    /// </summary>
    [Theory]
    [InlineData("{\"shop\":[{\"googleID\":\"a.b\",\"appleID\":\"a.b.ios\"},{\"googleID\":5}]}", "a.b,a.b.ios", false)]
    [InlineData("{\"shop\":[{\"googleID\":\"a.b\"", "", true)]
    [InlineData(null, "", true)]
    public void The_catalogue_is_the_configurations_product_ids_and_a_broken_one_sells_nothing_and_says_so(string? config, string products, bool logged)
    {
        var folder = Directory.CreateTempSubdirectory("tarnwicks-catalogue-").FullName;
        // A null config stands for no file at all, so not even the Config folder is made.
        if (config is not null)
        {
            Directory.CreateDirectory(Path.Combine(folder, "Config"));
            File.WriteAllText(Path.Combine(folder, "Config", "Config.json"), config);
        }
        var log = new List<string>();

        var catalogue = StoreCatalogue.Find(log.Add, null, folder);

        // Sorted ordinally, so the expected text does not depend on the order in which the
        // catalogue holds its products.
        Assert.Equal(products, string.Join(",", catalogue.Products.Order(StringComparer.Ordinal)));
        Assert.Equal(logged, log.Count == 1);
    }

    [Fact]
    public void No_file_the_game_ships_holds_the_stores_signing_key()
    {
        // The first step up gives the settings file's folder, the second its parent, which is the
        // root of the search below.
        var content = Path.GetDirectoryName(Path.GetDirectoryName(BackendSettings.FindFile()!))!;
        var key = File.ReadAllText(Path.Combine(fixture.Root, "data", "store", StoreSide.KeyFileName));

        // Proves that the marker text really occurs in the key file; without this the search below
        // could pass while looking for the wrong words.
        Assert.Contains("PRIVATE KEY", key);
        // Files of 1 MiB (1 << 20 bytes) or more are passed over unread; the shift binds tighter
        // than the comparison.
        Assert.DoesNotContain(Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories),
            file => new FileInfo(file).Length < 1 << 20 && File.ReadAllText(file).Contains("PRIVATE KEY", StringComparison.Ordinal));
    }
}
