using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnwicks.Server;
using Tarnwicks.Server.CloudScripts;
using Tarnwicks.Services.Store;

namespace Tarnwicks.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class ReceiptCheckTests(BackendFixture fixture)
{
    private async Task<ClientSet> NewPlayer()
    {
        var c = fixture.NewClient();
        await c.LoginAsync("buyer-" + Guid.NewGuid());
        return c;
    }

    private static string NewTransaction() => LocalStore.StoreName + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    private async Task<string> Bought(string transaction, string product)
    {
        var receipt = await new StoreReceiptClient(new HttpClient(), fixture.Settings.StoreHost).ReceiptFor(transaction, product);
        Assert.NotNull(receipt);
        return receipt;
    }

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
        var receipt = await Bought(transaction, "tarnwicks.tarnbucks.80");

        var first = await Check(buyer, transaction, "tarnwicks.tarnbucks.80", receipt);
        var again = await Check(buyer, transaction, "tarnwicks.tarnbucks.80", receipt);
        var stolen = await Check(other, transaction, "tarnwicks.tarnbucks.80", receipt);

        Assert.Equal((true, ""), (first.Valid, first.Reason));
        Assert.Equal((false, "AlreadyGranted"), (again.Valid, again.Reason));
        Assert.Equal((false, "Reused"), (stolen.Valid, stolen.Reason));
    }

    /// <summary>What a client may hold: a key of its own, or another purchase's receipt.</summary>
    public static TheoryData<string> Forgeries => new() { "own key", "other transaction", "other product", "no signature", "not JSON" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_receipt_the_store_did_not_sign_for_this_purchase_pays_nothing(string forgery)
    {
        var player = await NewPlayer();
        var transaction = NewTransaction();
        const string product = "tarnwicks.tarnbucks.2800";
        string Made(string signature) => new JsonObject
        {
            ["Store"] = LocalStore.StoreName, ["TransactionID"] = transaction, ["ProductID"] = product, ["Signature"] = signature,
        }.ToJsonString();
        var signed = Encoding.UTF8.GetBytes(LocalStore.StoreName + "|" + transaction + "|" + product);
        var receipt = forgery switch
        {
            "own key" => Made(Convert.ToBase64String(ECDsa.Create(ECCurve.NamedCurves.nistP256).SignData(signed, HashAlgorithmName.SHA256))),
            "other transaction" => Made(JsonNode.Parse(await Bought(NewTransaction(), product))!["Signature"]!.GetValue<string>()),
            "other product" => await Bought(transaction, "tarnwicks.tarnbucks.80"),
            "no signature" => Made(""),
            _ => "{not json",
        };

        var result = await Check(player, transaction, product, receipt);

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
        foreach (var value in ShippedValues())
        {
            var transaction = NewTransaction();
            var signed = Encoding.UTF8.GetBytes(LocalStore.StoreName + "|" + transaction + "|" + product);
            foreach (var signature in new[] { Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(value), signed)), Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(value), signed)) })
            {
                var receipt = new JsonObject { ["Store"] = LocalStore.StoreName, ["TransactionID"] = transaction, ["ProductID"] = product, ["Signature"] = signature }.ToJsonString();
                Assert.False((await Check(player, transaction, product, receipt)).Valid);
            }
        }
    }

    [Fact]
    public async Task The_store_keeps_a_transaction_to_its_first_product_and_answers_its_receipt_again()
    {
        var transaction = NewTransaction();
        using var http = new HttpClient();
        async Task<int> Purchase(string tx, string product) => (int)(await http.PostAsync(fixture.Settings.StoreHost + "/purchase",
            new StringContent(JsonSerializer.Serialize(new { TransactionID = tx, ProductID = product }), Encoding.UTF8, "application/json"))).StatusCode;

        var statuses = new[]
        {
            await Purchase(transaction, "tarnwicks.tarnbucks.80"),
            await Purchase(transaction, "tarnwicks.tarnbucks.80"),
            await Purchase(transaction, "tarnwicks.tarnbucks.2800"),
            await Purchase("../../etc", "tarnwicks.tarnbucks.80"),
            await Purchase(NewTransaction(), ""),
        };

        Assert.Equal([200, 200, 409, 400, 400], statuses);
    }

    [Fact]
    public void No_file_the_game_ships_holds_the_stores_signing_key()
    {
        var content = Path.GetDirectoryName(Path.GetDirectoryName(BackendSettings.FindFile()!))!;
        var key = File.ReadAllText(Path.Combine(fixture.Root, "data", "store", StoreSide.KeyFileName));

        Assert.Contains("PRIVATE KEY", key);
        Assert.DoesNotContain(Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories),
            file => new FileInfo(file).Length < 1 << 20 && File.ReadAllText(file).Contains("PRIVATE KEY", StringComparison.Ordinal));
    }
}
