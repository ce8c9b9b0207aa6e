/*
 * Shows one reward at a time and grants it on collect. Show passes each request to the turn queue,
 * which calls ShowTurn; that stores the request in the properties and opens the popup, and
 * OnActivate draws from them. Collect pays, calls back, hides and then reports the turn as
 * answered. A non-null RewardSetting marks a reward still owed: Collect clears it before paying,
 * and OnDestroy pays it if it is still there.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.DailySpinGame
{
    /// <summary>Hands over one reward: its picture, name and amount; collect grants it quietly and closes.</summary>
    public class DailySpinSingleRewardPopup : BaseDefaultPopup
    {
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public Text? TextTitle;
        [SerializeField] public Text? TextAmount;
        [SerializeField] public UIButtonRenderer? ButtonCollect;

        private readonly SerialDisposable ImageDisposable = new();
        public OriginTrack OriginateParameter { get; private set; } = new(OriginTrack.DAILY_SPIN_SINGLE_REWARD, (string?)null);
        public BaseRewardSetting? RewardSetting { get; private set; }
        public Action? CallBackComplete { get; private set; }

        public void Show(OriginTrack OriginateParameter, BaseRewardSetting RewardSetting, Action? CallBack)
        {
            // Nothing to show or grant: the caller is answered at once, without taking a turn, so
            // it does not wait for a popup that will not come.
            if (RewardSetting is null)
            {
                CallBack?.Invoke();
                return;
            }
            Turns.Ask((OriginateParameter, RewardSetting, CallBack));
        }

        private PopupTurns<(OriginTrack Origin, BaseRewardSetting Reward, Action? CallBack)>? mTurns;
        /// <summary>
        /// Created on first use, since a field initializer cannot refer to instance members such as
        /// ShowTurn. OnDestroy reads the field instead, so tearing down a popup that was never
        /// asked creates no queue.
        /// </summary>
        private PopupTurns<(OriginTrack Origin, BaseRewardSetting Reward, Action? CallBack)> Turns =>
            mTurns ??= new PopupTurns<(OriginTrack Origin, BaseRewardSetting Reward, Action? CallBack)>(IsVisible, () => PopupManager is not null, ShowTurn);

        private void ShowTurn((OriginTrack Origin, BaseRewardSetting Reward, Action? CallBack) next)
        {
            var (origin, reward, callBack) = next;
            // The properties are set before ShowInternal because OnActivate and Collect take the
            // reward, origin and callback from them.
            OriginateParameter = origin;
            RewardSetting = reward;
            CallBackComplete = callBack;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // Activated with no reward owed, the popup closes itself instead of showing an empty
            // face.
            if (RewardSetting is not { } reward)
            {
                Hide();
                return;
            }
            TextTitle.SetLocalText(new ContentTextContainer(reward.Title));
            var amount = CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0);
            switch (reward)
            {
                // The drawn boost replaces the mystery's title and picture. With none drawn, the
                // title set above stays and no picture is attached. The amount is blanked for both
                // boost kinds, so no text from an earlier reward remains.
                case BoostRewardByPoolChanceSetting mystery:
                    TextAmount.SetLocalText(" ");
                    if (mystery.BoostSetting is { } drawn)
                    {
                        TextTitle.SetLocalText(new ContentTextContainer(drawn.Title));
                        ImageDisposable.Disposable = drawn.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Default);
                    }
                    break;
                case BoostRewardSetting:
                    TextAmount.SetLocalText(" ");
                    ImageDisposable.Disposable = reward.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Default);
                    break;
                case CardRewardByCardPoolStaticSetting pool:
                    // The card's title replaces the pool's own, and the picture comes from
                    // AttachCardIcon for the same reason: the player sees the card, not the pool.
                    TextTitle.SetLocalText(new ContentTextContainer(pool.GetCardTitle()));
                    TextAmount.SetLocalText(amount);
                    ImageDisposable.Disposable = pool.AttachCardIcon(ImageIcon, GameObject, IconSize.Large, AppearAnimation.Default);
                    break;
                default:
                    TextAmount.SetLocalText(amount);
                    ImageDisposable.Disposable = reward.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Default);
                    break;
            }
            ButtonCollect?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Collect(), this);
        }

        /// <summary>Grants the reward once (not waited for), calls back and closes.</summary>
        public void Collect()
        {
            if (RewardSetting is not { } reward) return;
            // Cleared before anything is paid, so a second click returns at the check above and
            // OnDestroy does not grant the reward again.
            RewardSetting = null;
            reward.Collect(CollectMethod.Silent, OriginateParameter).ForgetWithException();
            var complete = CallBackComplete;
            // Cleared before the call, so a teardown started from inside the callback cannot
            // invoke it a second time.
            CallBackComplete = null;
            complete?.Invoke();
            Hide();
            // Comes after Hide, so the next waiting reward gets its turn once this one has closed.
            Turns.Answered();
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Releases the picture on close; the holder itself stays usable for the next turn.
            ImageDisposable.Disposable = null;
        }

        /// <summary>Torn down before the collect (the scene unloaded): the reward on screen, and those of the shows still
        /// waiting, are granted quietly and their callers called back, since a caller may hold the state lock until
        /// then.</summary>
        protected override void OnDestroy()
        {
            base.OnDestroy();
            // Gathered first and paid afterwards, the reward on screen ahead of the waiting ones:
            // one shown and two waiting give three entries.
            var left = new List<(OriginTrack Origin, BaseRewardSetting Reward, Action? CallBack)>();
            if (RewardSetting is { } shown) left.Add((OriginateParameter, shown, CallBackComplete));
            // Both are emptied before the loop, so a callback that reaches Collect finds nothing
            // left to pay.
            RewardSetting = null;
            CallBackComplete = null;
            while (mTurns?.TryTakeWaiting(out var waiting) == true) left.Add(waiting);
            mTurns?.Dispose();
            ImageDisposable.Dispose();
            foreach (var (origin, reward, callBack) in left)
            {
                // Grant and callback have separate guards: a grant that throws still lets its
                // caller be answered, and one failing entry does not stop the rest. The catch sees
                // only what is thrown before the task is returned; later failures go to
                // ForgetWithException.
                try { reward.Collect(CollectMethod.Silent, origin).ForgetWithException(); }
                catch (Exception e) { Debugger.LogException(nameof(DailySpinSingleRewardPopup), nameof(OnDestroy), e); }
                try { callBack?.Invoke(); }
                catch (Exception e) { Debugger.LogException(nameof(DailySpinSingleRewardPopup), nameof(OnDestroy), e); }
            }
        }
    }
}
