using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>A currency bound to one card: enough of it unlocks the card, and what is left over turns into copies.</summary>
    public class FactoryTokenSetting : BaseEntitySetting<FactoryTokenState, FactoryTokenSetting>, IShoppable, IAttachableIcon
    {
        [JsonProperty("factory")] public FactorySetting? FactorySetting;
        [JsonProperty("c")] public ICardSetting? CardSetting;
        [JsonProperty("title")] public ContentText? Title { get; set; }
        [JsonProperty("requiredToUnlockCard")] public double RequiredToUnlockCard;
        [JsonProperty("conversion")] public double ConversionAmount;
        [JsonProperty("skin")] public string? SkinName;
        [JsonProperty("dollarConversion")] public double DollarValue { get; set; }

        [JsonIgnore] public bool SupportDiscount => true;

        public override StateCollection<FactoryTokenState, FactoryTokenSetting>? GetStateContainer() => FactorySetting?.State?.TokenStateList;

        public override FactoryTokenState CreateState() => CreateStateOf<FactoryTokenState>();

        /// <summary>Adds the count, rounded half to even, as tokens; the response holds the count asked for.</summary>
        public Task<RewardResponse> Shop(double Count, OriginTrack OriginateParameter)
        {
            State?.Add((int)Math.Round(Count, MidpointRounding.ToEven));
            return RewardResponse.Completed(null, Count);
        }

        // While the card is locked the token shows itself; from the moment it unlocks, the card's icon.

        public IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            FollowUnlock(Context,
                () => CardSetting?.AttachIcon(Target, Context, Size, Animation),
                () => GameSkinManager?.AttachSkinSprite<TokenSkin>(Target, Context, GameSkinManager.LoadTokenSkin, SkinName ?? string.Empty, Size, Animation));

        public IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            FollowUnlock(Context,
                () => CardSetting?.AttachIcon(Target, Context, Size, Animation),
                () => GameSkinManager?.AttachSkinSprite<TokenSkin>(Target, Context, GameSkinManager.LoadTokenSkin, SkinName ?? string.Empty, Size, Animation));

        public IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation Animation) =>
            FollowUnlock(Context,
                () => CardSetting?.AttachLargeIcon(Target, Context, Animation),
                () => GameSkinManager?.AttachSkinSprite<TokenBannerSkin>(Target, Context, GameSkinManager.LoadTokenLargeIcon, SkinName ?? string.Empty, Animation));

        private IDisposable FollowUnlock(GameObject? Context, Func<IDisposable?> card, Func<IDisposable?> token)
        {
            var unlocked = CardSetting?.State?.IsUnlocked ?? (Observable<bool>)Observable.Return(false);
            var current = new SerialDisposable();
            var subscription = unlocked.Subscribe((current, card, token), static (isUnlocked, s) =>
            {
                s.current.Disposable = null;
                s.current.Disposable = isUnlocked ? s.card() : s.token();
            });
            var whole = Disposable.Combine(subscription, current);
            whole.AttachTo(Context);
            return whole;
        }
    }
}

namespace Tarnwicks.State.Entity.Cards
{
    using Tarnwicks.Config.Entity.Cards;
    using Tarnwicks.Injection;
    using Tarnwicks.Managers;

    /// <summary>The tokens held toward a card; reaching the threshold unlocks it and starts the count again.</summary>
    public class FactoryTokenState : BaseEntityState<FactoryTokenSetting>
    {
        [JsonProperty("current")] public ReactiveProperty<int> Internal { get; set; } = new(0);
        [JsonIgnore] private ReadOnlyReactiveProperty<float>? mProgress;
        [JsonIgnore] protected AnalyticsManager? AnalyticsManager;

        [Inject]
        public void Construct(AnalyticsManager analyticsManager) => AnalyticsManager = analyticsManager;

        [JsonIgnore] public virtual ReadOnlyReactiveProperty<int> Container => Internal;

        [JsonIgnore]
        public ReadOnlyReactiveProperty<float> Progress => mProgress ??= Container
            // Nothing required means nothing left to collect (0/0 would show as no number at all).
            .Select(this, static (held, self) => self.Setting?.Value?.RequiredToUnlockCard is > 0 and var required ? (float)(held / required) : 1f)
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        /// <summary>At the threshold the card unlocks, the surplus becomes copies at the conversion rate rounded up, and
        /// the count starts from 0 again; below it the tokens are kept. Tokens of an owned card become copies.</summary>
        public void Add(int Amount)
        {
            var token = Setting?.Value;
            var total = Internal.Value + Amount;
            AnalyticsManager?.OnTokenFound(Setting?.ReferenceID, total);
            // A card already owned has nothing to unlock: every token counts toward copies, whole copies at once and
            // the rest kept for the next ones.
            if (token is not null && token.CardSetting?.State is { } owned && owned.IsUnlocked.CurrentValue)
            {
                var perCopy = token.ConversionAmount > 0 ? token.ConversionAmount : 1;
                var copies = (int)Math.Floor(total / perCopy);
                if (copies > 0) owned.AddCard(copies, true);
                Internal.Value = (int)Math.Max(0, Math.Round(total - copies * perCopy, MidpointRounding.ToEven));
                return;
            }
            if (token is null || token.RequiredToUnlockCard > total)
            {
                Internal.Value = total;
                return;
            }
            var card = token.CardSetting?.State;
            card?.Unlock();
            var surplus = total - token.RequiredToUnlockCard;
            if (surplus > 0)
            {
                // A rate of zero or less would turn any surplus into endless copies; one token is then one copy.
                var rate = token.ConversionAmount > 0 ? token.ConversionAmount : 1;
                card?.AddCard((int)Math.Round(Math.Ceiling(surplus / rate), MidpointRounding.ToEven), true);
            }
            Reset();
        }

        public void Reset() => Internal.Value = 0;
    }
}
