using System.Text;
using System.Text.Json;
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

    private string Receipt(string transaction, string product, string? key = null) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["Store"] = LocalStore.StoreName,
        ["TransactionID"] = transaction,
        ["ProductID"] = product,
        ["Signature"] = LocalStore.Sign(Encoding.UTF8.GetBytes(key ?? fixture.Settings.StoreReceiptKey), transaction, product),
    });

    private static async Task<ValidateReceiptResult> Check(ClientSet player, string transaction, string product, string receipt)
    {
        var (result, error) = await player.Transport.ExecuteCloudScript<ValidateReceiptRequest, ValidateReceiptResult>(
            new ValidateReceiptRequest { TransactionID = transaction, ProductID = product, Receipt = receipt });
        Assert.Null(error);
        return result!;
    }

    [Fact]
    public async Task A_signed_receipt_pays_its_buyer_again_and_nobody_else()
    {
        var buyer = await NewPlayer();
        var other = await NewPlayer();
        var transaction = "LocalStore." + Guid.NewGuid().ToString("N");
        var receipt = Receipt(transaction, "tarnwicks.tarnbucks.80");

        Assert.True((await Check(buyer, transaction, "tarnwicks.tarnbucks.80", receipt)).Valid);
        var again = await Check(buyer, transaction, "tarnwicks.tarnbucks.80", receipt);
        var stolen = await Check(other, transaction, "tarnwicks.tarnbucks.80", receipt);

        Assert.True(again.Valid);
        Assert.Equal("Repeated", again.Reason);
        Assert.False(stolen.Valid);
        Assert.Equal("Reused", stolen.Reason);
    }

    public static TheoryData<string, string> Forgeries => new()
    {
        { "wrong key", "key" },
        { "other product", "product" },
        { "no signature", "empty" },
        { "not JSON", "garbage" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_receipt_pays_nothing(string _, string forgery)
    {
        var player = await NewPlayer();
        var transaction = "LocalStore." + Guid.NewGuid().ToString("N");
        var receipt = forgery switch
        {
            "key" => Receipt(transaction, "tarnwicks.tarnbucks.2800", "not the store's key"),
            "product" => Receipt(transaction, "tarnwicks.tarnbucks.80"),
            "empty" => Receipt(transaction, "tarnwicks.tarnbucks.2800").Replace(LocalStore.Sign(Encoding.UTF8.GetBytes(fixture.Settings.StoreReceiptKey), transaction, "tarnwicks.tarnbucks.2800"), ""),
            _ => "{not json",
        };

        var result = await Check(player, transaction, "tarnwicks.tarnbucks.2800", receipt);

        Assert.False(result.Valid);
        Assert.Equal("Forged", result.Reason);
    }
}
