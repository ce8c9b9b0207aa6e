using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>What a running workstation shows: the worker's skin and pace, the per-second figure of a station too fast
    /// for its bar, the bounce and product burst of the tap boost, and, in a factory without a market, the income of each
    /// finished cycle floating up from the chute.</summary>
    public partial class WorkstationComponent
    {
        public const string IdleAnimation = "Idle";
        public const string DefaultWorkAnimation = "Work";
        public const string PerSecondSuffix = "/sec";
        public const string GenerationOrigin = "Generation";
        /// <summary>Cycles shorter than this run too fast for the bar: an automated station shows its rate instead.</summary>
        public const double StreamingBelowSeconds = 0.1;
        public static readonly Vector3 BounceScale = new(1.025f, 1.05f, 1f);
        public const float BounceHalfSeconds = 0.05f;

        [SerializeField] public WorldText? TextProductionPerSecond;
        [SerializeField] public GameObject? ConainerStreamingProgress;
        [SerializeField] public SpriteRenderer? SpriteRendererInput;
        [SerializeField] public SpriteRenderer? SpriteRendererProduct;
        /// <summary>The part of the view that bounces on the tap boost; the whole view without one.</summary>
        [SerializeField] public Transform? BounceTransform;

        public string CurrentAnimation { get; private set; } = string.Empty;
        public bool IsMaxProductionSpeedReached { get; private set; }
        public float InitialSpeed { get; private set; } = 1f;
        private string mWorkerAnimation = DefaultWorkAnimation;
        private Sequence? mBounce;
        private Tween? mFloatingText;
        private readonly SerialDisposable mAnimationSpeed = new();

        /// <summary>The worker's saved skin; the first show picks one at random from skin 1 up (skin 0 is the plain
        /// default) and saves it. A skeleton with no skin but the default keeps that one.</summary>
        public string CurrentSkin
        {
            get
            {
                var state = State;
                if (!string.IsNullOrEmpty(state?.WorkerSkin)) return state!.WorkerSkin!;
                var skins = Worker?.Data?.Skins;
                if (skins is null || skins.Count == 0) return string.Empty;
                if (skins.Count == 1) return skins[0].Name;
                var name = skins[GameRandom.Range(1, skins.Count)].Name;
                if (state is not null) state.WorkerSkin = name;
                return name;
            }
        }

        /// <summary>Plays the named animation on the worker; a skeleton without it works with its own "Work".</summary>
        public void ChangeAnimation(string AnimationName)
        {
            CurrentAnimation = AnimationName;
            if (Worker is null) return;
            var clip = Worker.HasAnimation(AnimationName) ? AnimationName : AnimationName == IdleAnimation ? null : DefaultWorkAnimation;
            if (clip is null) return;
            mWorkerClip = clip;
            // A worker with a glow plays through it, so a running manager boost keeps its outline from cycle to cycle.
            if (WorkerGlow is { } glow)
            {
                glow.UpdateAnimation(IsActiveBoost, Rarity, clip);
                return;
            }
            if (Worker.CurrentAnimation != clip) Worker.Switch(clip);
        }

        // The clip last asked of the worker, without its outline.
        private string? mWorkerClip;

        /// <summary>The worker's own glow: the one on the worker's skeleton.</summary>
        private TransporterGlowComponent? WorkerGlow =>
            TransporterGlowComponent is { } glow && !glow.IsMissing() && Worker is not null && ReferenceEquals(glow.SkeletonAnimation, Worker) ? glow : null;

        /// <summary>The worker's pace: its need per second against the first level's, within the factory's cap, faster
        /// under the tap boost and a manager's speed boost.</summary>
        public static float AnimationSpeed(double need, float initialSpeed, bool tapBoost, double managerBoost, DefaultSetting? defaults)
        {
            var max = defaults is { WorkbenchCharacterAnimationMaxSpeed: >= 1 } d ? d.WorkbenchCharacterAnimationMaxSpeed : 3f;
            var s = (float)need / initialSpeed * (defaults?.WorkbenchCharacterAnimationMultiplier ?? 1f);
            if (float.IsNaN(s)) s = 1f;
            s = Math.Clamp(s, 1f, max);
            if (tapBoost) s *= defaults is { TapBoostMultiplier: > 0 } t ? t.TapBoostMultiplier : 1f;
            if (managerBoost > 1) s *= (float)managerBoost;
            return Math.Clamp(s, 1f, max);
        }

        /// <summary>The worker, the pictures, the per-second figure and the market bucket, each time the view is shown.</summary>
        private void ShowProduction(WorkstationState state)
        {
            if (Worker is not null)
            {
                var skin = CurrentSkin;
                if (skin.Length > 0 && Worker.SkinName != skin) Worker.SetSkin(skin);
                Worker.SetToSetupPose();
                Worker.SortingOrder = 3;
            }
            InitialSpeed = (float)(state.UpgradeProvider.GetUpgradeByIndex(0)?.GetNeedPerSec(1, 1, 1) ?? 1);
            mWorkerAnimation = state.CurrentResource.CurrentValue?.WorkerAnimation is { Length: > 0 } wanted ? wanted : DefaultWorkAnimation;
            // A raw product has no input good to picture; its stock shows as a number only.
            ShowPictures(state);
            state.MarketBucket.SubscribeWithStateUntilDisableOrDestroy(this, static (b, v) => v.OnMarketBucket(b), this);
            if (ContainerBottleneck is { } bottleneck)
                state.HasWarehouseBottleneck.SubscribeWithStateUntilDisableOrDestroy(bottleneck, static (b, c) => c.SetActiveOptimized(b), this);
            // The burst shows the product's picture, so it waits for it.
            state.IsTapBoostActive.CombineLatest(OutputResourceSkin, static (on, skin) => on && skin is not null).Where(static go => go)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.Bounce(), this);
            state.ActualProducePerSecond.SubscribeWithStateUntilDisableOrDestroy(this, static (p, v) =>
            {
                if (v.TextProductionPerSecond is { } text) text.Text = CurrencyFormatter.ToFormatted(p, 0) + PerSecondSuffix;
            }, this);
            var automated = state.AutomationManagerState?.IsAutomated ?? (Observable<bool>)Observable.Return(false);
            state.ProductionTime.CombineLatest(automated, static (t, a) => a && t < StreamingBelowSeconds)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (streaming, v) => v.OnStreaming(streaming), this);
        }

        private void OnStreaming(bool streaming)
        {
            IsMaxProductionSpeedReached = streaming;
            TextProductionPerSecond?.GameObject.SetActiveOptimized(streaming);
            ConainerStreamingProgress.SetActiveOptimized(streaming);
            if (streaming) SpriteRendererProgressBar?.Transform.Parent?.GameObject.SetActiveOptimized(false);
        }

        /// <summary>The worker's animation follows the cycle; its pace follows the need, the tap boost and the manager.</summary>
        private void OnActionAnimation(BaseActionState? action)
        {
            mAnimationSpeed.Disposable = null;
            if (action is null)
            {
                ChangeAnimation(IdleAnimation);
                if (Worker is not null) Worker.TimeScale = 1f;
                return;
            }
            ChangeAnimation(mWorkerAnimation);
            var state = State!;
            var manager = state.AutomationManagerState?.SpeedMultiplierState?.Multiplier ?? (Observable<double>)Observable.Return(1d);
            mAnimationSpeed.Disposable = state.NeedPerSecond.CombineLatest(state.IsTapBoostActive, manager, static (n, t, m) => (n, t, m))
                .Subscribe(this, static (x, v) =>
                {
                    if (v.Worker is { } worker) worker.TimeScale = AnimationSpeed(x.n, v.InitialSpeed, x.t, x.m, v.FactorySetting?.Defaults);
                });
        }

        /// <summary>A squash and a hop with the bottom kept in place, and the product bursting from the chute.</summary>
        private void Bounce()
        {
            mBounce?.Kill();
            if (SpriteRendererProduct is { } product && GameScene?.WorkstationAnimationComponent is { } burst)
                burst.Setup(product.Sprite, product.Color, product.Transform.Position);
            var target = BounceTransform ?? Transform;
            var p = target.LocalPosition;
            mBounce = Tweens.Sequence()
                .Append(target.ScaleTo(BounceScale, BounceHalfSeconds).SetEase(Ease.OutSine))
                .Append(target.ScaleTo(Vector3.One, BounceHalfSeconds).SetEase(Ease.InSine))
                .OnUpdate(() => target.LocalPosition = new Vector3(p.X, p.Y + target.LocalScale.Y - 1, p.Z))
                .OnComplete(() =>
                {
                    target.LocalScale = Vector3.One;
                    target.LocalPosition = p;
                });
        }

        private void StopBounce()
        {
            if (mBounce is not { } running) return;
            mBounce = null;
            running.Kill();
            var target = BounceTransform ?? Transform;
            target.LocalScale = Vector3.One;
        }

        private void OnMarketBucket(double value)
        {
            var state = State;
            if (state is null) return;
            if (!(FactorySetting?.Defaults?.DisableMarketSetting ?? false))
            {
                ShowBucket(TextMarketBucket, value);
                return;
            }
            if (value <= 0) return;
            // No market to carry the goods to: the cycle's produce is sold where it was made.
            state.FlushMarketBucketToInventory();
            if (mFloatingText is { IsActive: true }) return;
            FloatIncome(value);
        }

        /// <summary>The floating income text of a factory without a market: the factory's coin label, then (unless the
        /// station streams) the amount with the cash multiplier from 1.01.</summary>
        public string IncomeText(double value)
        {
            var display = FactorySetting?.Defaults?.WorkstationCoinDisplay is { } label && TextFinder is { } finder ? finder.Resolve(label, null) : string.Empty;
            if (IsMaxProductionSpeedReached) return display;
            var multiplier = State?.FactoryState?.DefaultInventoryState?.ProfitMultiplier.Multiplier.CurrentValue ?? 1;
            return display + InventoryAnimationComponent.AmountText(value, multiplier);
        }

        private void FloatIncome(double value)
        {
            var text = TextMarketBucket;
            if (text is null) return;
            text.Text = IncomeText(value);
            var t = text.Transform;
            var scale = t.LocalScale;
            var position = t.LocalPosition;
            var color = text.Color;
            var plate = text.Plate;
            void Alpha(float a)
            {
                text.Color = color.MultiplyAlpha(a);
                if (plate is { } pl) text.Plate = pl.MultiplyAlpha(a);
            }
            Alpha(0);
            text.GameObject.SetActiveOptimized(true);
            var sequence = Tweens.Sequence()
                .Append(Tweens.Value(0f, 1f, 0.01f, Alpha).SetEase(Ease.Linear))
                .Append(t.LocalMoveYTo(position.Y + 0.75f, 0.6f).SetEase(Ease.Linear))
                .Join(t.ScaleTo(scale * 1.15f, 0.25f).SetEase(Ease.Linear))
                .Insert(0.01f + 0.4f, Tweens.Value(1f, 0f, 0.2f, Alpha).SetEase(Ease.Linear));
            void Restore()
            {
                text.GameObject.SetActiveOptimized(false);
                SpriteRendererProduct?.GameObject.SetActiveOptimized(false);
                t.LocalScale = scale;
                t.LocalPosition = position;
                text.Color = color;
                text.Plate = plate;
                mFloatingText = null;
            }
            sequence.OnComplete(Restore).OnKill(Restore);
            mFloatingText = sequence;
        }

        private void StopFloatingText()
        {
            var running = mFloatingText;
            mFloatingText = null;
            running?.Kill();
        }
    }
}
