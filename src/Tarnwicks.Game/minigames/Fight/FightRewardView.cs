/*
 * Presents a level reward in two ways. Show fills a popup's icon, amount and title, while Fly and
 * FlyInventory send icons towards a destination. Both flight entries end in the private Fly, which
 * reports through its result whether the callback was handed to a flight.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>A level reward as the popups show it: icon, amount and title.</summary>
    public static class FightRewardView
    {
        public const int FlyCount = 3;
        public const float FlyDelay = 0.1f;
        public const float FlySpeed = 1.5f;
        public const float SmallSpread = 0.1f;
        public const float WideSpread = 0.5f;

        /// <summary>Three icons fly from <paramref name="from"/> to the reward's counter and its inventory's collect sound
        /// plays as they land, then <paramref name="arrived"/> runs. False when nothing flies (no counter, no flight),
        /// so the caller goes on at once.</summary>
        public static bool Fly(Tarnwicks.Skin.Entity.DooperController? dooper, IRewardSetting? reward, Transform? from, float spread, Action? arrived) =>
            Fly(dooper, Tarnwicks.Skin.Entity.RewardDoopers.Counter(reward), (reward as InventoryRewardSetting)?.InventorySetting, from, spread, arrived);

        /// <summary>
        /// The inventory setting serves twice here: as the place the icons fly to and as the source
        /// of the collect sound.
        /// </summary>
        public static bool FlyInventory(Tarnwicks.Skin.Entity.DooperController? dooper, IInventorySetting? inventory, Transform? from, float spread, Action? arrived) =>
            Fly(dooper, inventory, inventory, from, spread, arrived);

        private static bool Fly(Tarnwicks.Skin.Entity.DooperController? dooper, Tarnwicks.Skin.Entity.IDooperElementWithDestination? to, IInventorySetting? inventory,
            Transform? from, float spread, Action? arrived)
        {
            // On false, arrived has not been run and will not be, so a caller that has to go on
            // must do so itself. On true, the flight's completion runs it, and doing the follow-up
            // on both paths would do it twice.
            if (to is null || dooper is null || dooper.IsMissing() || !dooper.GameObject.ActiveInHierarchy) return false;
            var sound = inventory?.GetCollectSoundName();
            var sounds = dooper.SoundsManager;
            dooper.Dooper(new Tarnwicks.Skin.Entity.DooperParameterWithProvider
            {
                Element = to, From = from, Count = FlyCount, Delay = FlyDelay, SpreadRadius = spread, Speed = FlySpeed, IsOverUI = true,
            }).OnComplete(() =>
            {
                // The sound is null for a reward that is not an inventory one, so such a flight
                // lands silently but still runs arrived.
                if (sound is not null) sounds?.PlaySound(sound);
                arrived?.Invoke();
            });
            return true;
        }

        public static void Show(IRewardSetting? reward, Image? icon, Text? amount, Text? title, GameObject owner, CompositeDisposable shown)
        {
            // The icon's handle goes into shown, so the caller ends it by clearing or disposing
            // that collection. With a null reward the whole chain is skipped and nothing is added.
            reward?.AttachLargeIcon(icon, owner, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default).AddTo(shown);
            // An inventory reward words its own amount; another kind is formatted as currency, and
            // a null reward counts as 0.
            amount?.GetLocalizedTextComponent()?.SetParmeter("amount", reward is InventoryRewardSetting inventory ? inventory.GetAmountText().TextString : CurrencyFormatter.ToFormatted(reward?.GetRewardAmount() ?? 0, 0));
            title?.GetLocalizedTextComponent()?.SetParmeter("title", reward?.Title);
        }
    }
}
