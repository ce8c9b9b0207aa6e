using R3;
using Tarnwicks.Config.Entity;

namespace Tarnwicks.State
{
    /// <summary>Which currency pays and how much, as purchase buttons show and test it.</summary>
    public class PurchaseButtonInventory
    {
        private Observable<bool>? mHasReactive;

        public IInventorySetting? InventorySetting;
        public double Cost;

        public PurchaseButtonInventory() { }

        public PurchaseButtonInventory(IInventorySetting inventorySetting, double cost)
        {
            InventorySetting = inventorySetting;
            Cost = cost;
        }

        public bool Has() => InventorySetting?.State?.Has(Cost) ?? false;

        /// <summary>Asks afresh on every change of the amount, also when the answer stays the same.</summary>
        public Observable<bool> HasReactive => mHasReactive ??=
            InventorySetting?.State?.Container.Select(this, static (_, self) => self.Has()) ?? Observable.Return(false);
    }
}
