using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>Copies of one card; a locked card is unlocked by them.</summary>
    public abstract class CardRewardSetting : BaseRewardSetting
    {
        [JsonProperty("c")] private ICardSetting? mCardSetting;

        /// <summary>Whether collecting reports the card as found.</summary>
        [JsonIgnore] public abstract bool CanRewardExtraCardsIfLocked { get; }

        [JsonIgnore] public virtual ICardSetting? CardSetting { get => mCardSetting; set => mCardSetting = value; }

        [JsonIgnore] public override string CombineID => CardSetting?.ID ?? string.Empty;

        [JsonIgnore] public override IAttachableIcon? OverrideAttachableIcon => CardSetting;

        protected override ContentText? GenerateTitle() => CardSetting?.Title;

        /// <summary>"x" and the amount once the card is owned, else the card's name.</summary>
        public override ContentTextContainer GetAmountText() =>
            CardSetting?.State?.IsUnlocked.CurrentValue == true
                ? new ContentTextContainer("x" + CurrencyFormatter.ToFormatted(GetRewardAmount(), 0))
                : new ContentTextContainer(CardSetting?.Title);

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            var n = RewardRandom.Whole(GetRewardAmount());
            CardSetting?.State?.AddCard(n, CanRewardExtraCardsIfLocked);
            return RewardResponse.Completed(CardSetting, n);
        }
    }

    public class FixedCardRewardSetting : CardRewardSetting
    {
        [JsonProperty("cardCount")] public double CardCount;

        [JsonIgnore] public override bool CanRewardExtraCardsIfLocked => false;

        public override double GetRewardAmount() => CardCount;
    }

    /// <summary>A whole number of copies between two ends, drawn at the first look and kept until collected.</summary>
    public class RangedCardRewardSetting : CardRewardSetting
    {
        [JsonProperty("from")] public double FromCard;
        [JsonProperty("to")] public double ToCard;
        [JsonIgnore] private RewardDraw mDraw;

        [JsonIgnore] public override bool CanRewardExtraCardsIfLocked => false;

        public override double GetRewardAmount() => RewardAmountAt(mDraw.T);

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            try { return base.Collect(Method, OriginateParameter); }
            finally { mDraw.Forget(); }
        }

        public double RewardAmountAt(double t) => RewardRandom.Whole(RewardRandom.Lerp(FromCard, ToCard, t));
    }

    /// <summary>A card drawn from a pool of the factory's cards; a locked legendary card pays its tokens instead. The
    /// drawn card is kept from the first look until it is collected, so what is shown is what is granted.</summary>
    public class CardRewardByCardPoolSetting : BaseRewardSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonProperty("cardAmount")] public double CardAmount;
        [JsonProperty("cardPool")] private string[]? mCardPool;
        [JsonProperty("randomPool")] public string? RandomPool;
        [JsonProperty("onlyUnlocked")] public bool OnlyUnlocked;
        [JsonIgnore] private ICardSetting? mCardSetting;

        public const string DefaultRandomPool = "_Default";

        [JsonIgnore] public string[] CardPool { get => mCardPool ??= Array.Empty<string>(); set => mCardPool = value; }

        [JsonIgnore] public ICardSetting? CardSetting => mCardSetting ??= GetCardSetting(Factory, OnlyUnlocked, CardPool, RandomPool);

        /// <summary>The drawn card is a legendary one the player does not own yet.</summary>
        [JsonIgnore] public bool ShouldRewardToken => CardSetting is { IsLegendaryCard: true, TokenSetting: not null } card && card.State?.IsUnlocked.CurrentValue != true;

        [JsonIgnore] protected FactoryTokenSetting? Token => ShouldRewardToken ? CardSetting!.TokenSetting : null;

        public void Reset() => mCardSetting = null;

        /// <summary>Decides the card ahead of the draw, for a feature that shows the card before it is granted.</summary>
        public void Preset(ICardSetting? card) => mCardSetting = card;

        [JsonIgnore] public override string CombineID => Token?.ID ?? CardSetting?.ID ?? string.Empty;

        /// <summary>What the draw hands over: the card, or its tokens while it is a locked legendary one.</summary>
        [JsonIgnore] public IAttachableIcon? WonIcon => (IAttachableIcon?)Token ?? CardSetting;

        [JsonIgnore] public ContentText? WonTitle => Token?.Title ?? CardSetting?.Title;

        [JsonIgnore] public override IAttachableIcon? OverrideAttachableIcon => WonIcon;

        protected override ContentText? GenerateTitle() => WonTitle;

        public override ContentTextContainer GetAmountText() => new(CurrencyFormatter.ToFormatted(GetRewardAmount(), 0));

        /// <summary>Copies, or for a locked legendary card its tokens at the token's rate per copy (a rate of 0 or less
        /// counts as 1, as the token itself reads it, so the reward never shrinks to nothing).</summary>
        public override double GetRewardAmount() =>
            Token is { } token ? RewardRandom.Whole(CardAmount * (token.ConversionAmount > 0 ? token.ConversionAmount : 1)) : CardAmount;

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            var card = CardSetting;
            var token = Token;
            var n = RewardRandom.Whole(GetRewardAmount());
            Reset();
            if (card is null)
            {
                Debugger.LogWarning("CardRewardByCardPoolSetting.Collect", "no card to draw", Factory?.ID, string.Join(",", CardPool));
                return Task.FromResult(new RewardResponse());
            }
            if (token is not null)
            {
                token.State?.Add(n);
                return RewardResponse.Completed(token, n);
            }
            card.State?.AddCard(n, true);
            return RewardResponse.Completed(card, n);
        }

        /// <summary>The pool draw: cards with every tag (and a weight in the named pool), unlocked ones first when
        /// asked, then season-eligible ones, then unlocked ones, then the least season-gated one, and with no candidate
        /// at all a random unlocked product card.</summary>
        public static ICardSetting? GetCardSetting(FactorySetting? Factory, bool OnlyUnlocked, string[]? CardPool, string? RandomPool)
        {
            var all = Factory?.Cards?.Where(static c => c is not null).ToArray() ?? Array.Empty<ICardSetting>();
            var pool = string.IsNullOrEmpty(RandomPool) ? DefaultRandomPool : RandomPool;
            var candidates = all.Where(c => c.ComparePoolAll(CardPool) && c.CardPoolData.ContainsKey(pool)).ToArray();
            int Weight(ICardSetting c) => c.CardPoolData.TryGetValue(pool, out var w) ? w : c.Chance;
            static bool Unlocked(ICardSetting c) => c.State?.IsUnlocked.CurrentValue == true;
            if (OnlyUnlocked && candidates.Where(Unlocked).PoolRandom(Weight) is { } owned) return owned;
            var season = Factory?.State?.SeasonIndex ?? 0;
            if (candidates.Where(c => c.SeasonEligible <= season).PoolRandom(Weight) is { } eligible) return eligible;
            if (candidates.Where(Unlocked).PoolRandom(Weight) is { } unlocked) return unlocked;
            if (candidates.Length > 0) return candidates.OrderBy(static c => c.SeasonEligible).First();
            var products = all.Where(static c => c is ResourceCardSetting && c.State?.IsUnlocked.CurrentValue == true).ToArray();
            return products.Length == 0 ? null : products[GameRandom.Range(0, products.Length)];
        }
    }

    /// <summary>The pool reward shown by its own reward skin and by the rarity it may give.</summary>
    public class CardRewardByCardPoolStaticSetting : CardRewardByCardPoolSetting
    {
        public const string LegendaryTokenKey = "CardType.Legendary.Token";

        [JsonProperty("skin")] public string? Skin;

        [JsonIgnore] public override string? RewardSkinName => Skin;

        [JsonIgnore] public override IAttachableIcon? OverrideAttachableIcon => null;

        protected override ContentText? GenerateTitle() =>
            ShouldRewardToken ? BoostTitles.Localized(null, LegendaryTokenKey, null) : CardSetting?.CardType?.Title;

        /// <summary>The drawn card's name, or its token's when tokens are given.</summary>
        public ContentText? GetCardTitle() => WonTitle;

        public IDisposable AttachCardIcon(Tarnwicks.Engine.UI.Image? Target, Tarnwicks.Engine.GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            AttachIcon(Target, Context, Size, Animation);
    }

    /// <summary>Tokens of a card; once the card is owned they are paid as copies at the token's rate.</summary>
    public class TokenRewardSetting : BaseRewardSetting
    {
        [JsonProperty("token")] public FactoryTokenSetting? TokenSetting;
        [JsonProperty("amount")] public double Amount;

        [JsonIgnore] public ICardSetting? CardSetting => TokenSetting?.CardSetting;

        [JsonIgnore] public bool IsCardUnlocked => CardSetting?.State?.IsUnlocked.CurrentValue == true;

        [JsonIgnore] public override string CombineID => TokenSetting?.ID ?? string.Empty;

        [JsonIgnore] public override IAttachableIcon? OverrideAttachableIcon => IsCardUnlocked ? CardSetting : TokenSetting;

        protected override ContentText? GenerateTitle() => IsCardUnlocked ? CardSetting?.Title : TokenSetting?.Title;

        public override double GetRewardAmount()
        {
            if (!IsCardUnlocked) return Amount;
            var rate = TokenSetting?.ConversionAmount ?? 0;
            return Math.Ceiling(Amount / (rate > 0 ? rate : 1));
        }

        public override ContentTextContainer GetAmountText() => new("x" + CurrencyFormatter.ToFormatted(GetRewardAmount(), 0));

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            var n = RewardRandom.Whole(GetRewardAmount());
            if (IsCardUnlocked) CardSetting?.State?.AddCard(n, true);
            else TokenSetting?.State?.Add(n);
            return RewardResponse.Completed(null, n);
        }
    }

    /// <summary>Pieces of a character outfit; a locked outfit is unlocked by them.</summary>
    public class CharacterOutfitRewardSetting : BaseRewardSetting
    {
        [JsonProperty("cardCount")] public double CardCount;
        [JsonProperty("characterOutfit")] public CharacterOutfitSetting? CharacterOutfit;

        [JsonIgnore] public override string CombineID => CharacterOutfit?.ID ?? string.Empty;

        [JsonIgnore] public override IAttachableIcon? OverrideAttachableIcon => CharacterOutfit;

        protected override ContentText? GenerateTitle() => CharacterOutfit?.Title;

        public override double GetRewardAmount() => CardCount;

        public override ContentTextContainer GetAmountText() => new("x" + CurrencyFormatter.ToFormatted(GetRewardAmount(), 0));

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            var n = RewardRandom.Whole(CardCount);
            CharacterOutfit?.State?.AddOutfit(n, true);
            return RewardResponse.Completed(CharacterOutfit, n);
        }
    }

    public class Reward_Card : FixedCardRewardSetting
    {
        [JsonIgnore] public override bool CanRewardExtraCardsIfLocked => true;
    }

    public class Fixed_Card_Reward : FixedCardRewardSetting { }
    public class Reward_Unlock_Card : FixedCardRewardSetting { }
    public class Ranged_Card_Reward : RangedCardRewardSetting { }
    public class Card_Reward_Card_Pool : CardRewardByCardPoolSetting { }
    public class Card_Reward_Card_Pool_Static : CardRewardByCardPoolStaticSetting { }
    public class Token_Reward : TokenRewardSetting { }
    public class Character_Outfit_Reward : CharacterOutfitRewardSetting { }
}
