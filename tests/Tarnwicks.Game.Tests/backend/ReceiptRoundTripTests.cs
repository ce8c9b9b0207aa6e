/*
 * Sends one purchase through the whole receipt path: the store client obtains a signed receipt
 * from the local backend, and the validator has the game server check it. The login has to come
 * first, because the store client passes on the session ticket and the validator works through the
 * logged-in server. Checking the receipt three times shows the three possible answers this test
 * covers: valid, already granted and refused.
 */
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.IAP;
using Tarnwicks.Services.Store;

namespace Tarnwicks.Game.Tests.Backend;

/// <summary>A purchase of the local store against the real backend: the store's side signs, the game server checks.</summary>
public sealed class ReceiptRoundTripTests : IClassFixture<LocalBackend>, IDisposable
{
    private readonly LocalBackend _backend;
    private readonly EngineScope _scope = new();
    private readonly string _root = Directory.CreateTempSubdirectory("tw-receipts-").FullName;

    public ReceiptRoundTripTests(LocalBackend backend) => _backend = backend;

    public void Dispose()
    {
        _scope.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_receipt_from_the_stores_side_is_valid_once_and_already_granted_when_delivered_again()
    {
        var rig = new ClientRig(_backend, _scope, Directory.CreateDirectory(Path.Combine(_root, "install")).FullName);
        rig.Login();
        var validator = new BackendReceiptValidator();
        validator.Construct(rig.Server);
        // Twelve random bytes give 24 hex digits, so the transaction is new to the backend and the
        // first check can't find it already granted.
        var transaction = LocalStore.StoreName + "." + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        var receipt = rig.Await(new StoreReceiptClient(rig.Http, _backend.Settings.StoreHost, () => Task.FromResult(rig.Server.Client.SessionTicket)).ReceiptFor(transaction, "tarnwicks.tarnbucks.80"));
        var purchase = new AdaptedPurchaseEventArgs { TransactionID = transaction, ProductID = "tarnwicks.tarnbucks.80", Receipt = receipt };

        var first = rig.Await(validator.Check(purchase));
        var again = rig.Await(validator.Check(purchase));
        // The same receipt and transaction with a different product id. It must be refused and not
        // reported as already granted, so the product is compared with the one the receipt was
        // issued for.
        var forged = rig.Await(validator.Check(new AdaptedPurchaseEventArgs { TransactionID = transaction, ProductID = "tarnwicks.tarnbucks.2800", Receipt = receipt }));

        Assert.Equal((ReceiptCheck.Valid, ReceiptCheck.AlreadyGranted, ReceiptCheck.Refused), (first, again, forged));
    }
}
