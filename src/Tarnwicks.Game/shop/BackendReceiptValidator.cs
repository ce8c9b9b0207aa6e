/*
 * Sends a purchase's IDs and receipt to the backend as a cloud script call and turns the answer
 * into a ReceiptCheck. Construct has to run before Check, which otherwise answers Unavailable
 * without calling the backend. Unavailable means that no verdict was reached, while the other
 * results rest on what the backend answered.
 */
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Server;
using Tarnwicks.Server.CloudScripts;

namespace Tarnwicks.Server.CloudScripts
{
    public sealed class ValidateReceiptRequest : BaseCloudScriptRequest
    {
        public override string FunctionName => "validateReceipt";
        public string? TransactionID;
        public string? ProductID;
        public string? Receipt;
    }

    public sealed class ValidateReceiptResult : BaseCloudScriptResponse
    {
        public bool Valid;
        /// <summary>
        /// Decides the outcome only when it equals AlreadyGrantedReason; any other text just goes
        /// into the log of a refusal.
        /// </summary>
        public string? Reason;
    }
}

namespace Tarnwicks.IAP
{
    /// <summary>Has the backend check each receipt before it pays: a forged one, or one another player showed first, is refused.</summary>
    public sealed class BackendReceiptValidator : IReceiptValidator
    {
        /// <summary>The backend's answer to a transaction this player was paid for already.</summary>
        public const string AlreadyGrantedReason = "AlreadyGranted";

        private ServerManager? ServerManager;

        [Inject]
        public void Construct(ServerManager serverManager) => ServerManager = serverManager;

        public async Task<ReceiptCheck> Check(AdaptedPurchaseEventArgs purchase)
        {
            if (ServerManager is not { } server) return ReceiptCheck.Unavailable;
            try
            {
                var (result, error) = await server.ExecuteCloudScript<ValidateReceiptRequest, ValidateReceiptResult>(new ValidateReceiptRequest
                {
                    TransactionID = purchase.TransactionID,
                    ProductID = purchase.ProductID,
                    Receipt = purchase.Receipt,
                });
                // A failed call says nothing about the receipt, so it must not end as Refused.
                if (error is not null || result is null) return ReceiptCheck.Unavailable;
                // Tested before Valid: an answer with Valid false and this reason gives
                // AlreadyGranted, where the reverse order would log and refuse it.
                if (result.Reason == AlreadyGrantedReason) return ReceiptCheck.AlreadyGranted;
                if (!result.Valid) Debugger.LogError("BackendReceiptValidator", "Receipt refused", purchase.ProductID, result.Reason);
                return result.Valid ? ReceiptCheck.Valid : ReceiptCheck.Refused;
            }
            catch (InvalidOperationException e)
            {
                // Other exception types pass through to whoever awaits Check.
                Debugger.LogException("BackendReceiptValidator", "Check", e);
                return ReceiptCheck.Unavailable;
            }
        }
    }
}
