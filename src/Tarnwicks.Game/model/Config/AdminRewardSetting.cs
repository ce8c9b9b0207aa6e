/*
 * Turns a reward package delivered by the backend into the game's ordinary rewards. Each element
 * holds its own data, such as a link to a setting and a count, and builds its reward through Make
 * when Entity is first read. ApplySilentAsync collects the silent elements and takes them out of
 * the package, while CreateCollection queues the valid ones left into one claim. CreateCollection
 * does not look at the collect method, so ApplySilentAsync has to finish first, or silent elements
 * would join the claim as well.
 */
using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A reward package granted from the backend, kept in the player state until claimed.</summary>
    public class AdminRewardSetting
    {
        /// <summary>The package's own id; a delivery without one is given an id made from its content and date.</summary>
        [JsonProperty("id")] public string? GiftID;
        [JsonProperty("factoryID")] public string? FactoryID;
        [JsonProperty("title")] public ContentText? Title;
        [JsonProperty("message")] public ContentText? Message;
        [JsonProperty("rating")] public bool CanShowRatingPopup;
        /// <summary>
        /// Null when the delivery carries no list, so read it through Elements. This field is what
        /// JSON writes, so an element removed through Elements is also gone from the next save.
        /// </summary>
        [JsonProperty("rewards")] private List<BaseAdminRewardSetting>? mElements;

        /// <summary>The elements; an empty entry of the delivery (null in its list) is no element and is dropped.</summary>
        [JsonIgnore]
        public List<BaseAdminRewardSetting> Elements
        {
            get
            {
                // The new list is stored as well as returned, so what a caller adds or removes
                // acts on the package itself.
                if (mElements is null) return mElements = new List<BaseAdminRewardSetting>();
                // Edits the stored list in place: [a, null, b] becomes [a, b], and later reads
                // find nothing more to drop.
                mElements.RemoveAll(static e => e is null);
                return mElements;
            }
        }

        /// <summary>Grants the silent elements at once, unshown, and takes them out of the package.</summary>
        public async Task ApplySilentAsync()
        {
            // ToList takes a copy first, because the loop removes from the same list and a lazy
            // query over it would throw at its next step.
            var silent = Elements.Where(e => e.CollectMethod == CollectMethod.Silent).ToList();
            foreach (var element in silent)
            {
                // Removed before the await, valid or not: if a collect throws, its element is
                // already out and cannot be granted twice, while the silent elements after it stay
                // for another call.
                Elements.Remove(element);
                if (element.IsValid) await element.Entity.Collect(CollectMethod.Silent, OriginTrack.Create(OriginTrack.ADMIN_REWARD, (string?)null));
            }
        }

        /// <summary>The valid elements' rewards in one sequential claim; elements whose settings are gone grant nothing.</summary>
        public RewardCollectionSystem CreateCollection()
        {
            var collection = new RewardCollectionSystem(OriginTrack.Create(OriginTrack.ADMIN_REWARD, (string?)null));
            // Queued in list order and left in the package. A second call builds another claim
            // around the same reward objects, as Entity keeps them.
            foreach (var element in Elements)
                if (element.IsValid) collection.Enqueue(element.Entity);
            return collection;
        }
    }

    /// <summary>One element of a granted package; it builds the ordinary reward it stands for.</summary>
    public abstract class BaseAdminRewardSetting
    {
        /// <summary>
        /// Not saved. Once built it is reused, so a later change to the element's link or amount
        /// does not reach it.
        /// </summary>
        [JsonIgnore] private IRewardSetting? mReward;
        [JsonIgnore] protected SerializationManager? SerializationManager;

        /// <summary>
        /// Has to run before Entity is first read: a reward built without the manager is kept and
        /// not built again.
        /// </summary>
        [Inject]
        public void Contruct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        [JsonIgnore] public IRewardSetting Entity => mReward ??= GetReward();

        /// <summary>
        /// Elements with a link answer whether it resolved in the loaded configuration; those
        /// without one answer true. Both granting methods check this before they read Entity, so no
        /// reward is built and kept around a missing setting.
        /// </summary>
        [JsonIgnore] public abstract bool IsValid { get; }

        [JsonIgnore] public virtual CollectMethod CollectMethod => CollectMethod.Normal;

        /// <summary>
        /// Builds a new reward on each call; read Entity to get the shared one. Overrides that
        /// raise a low count write it back to their own field, so a later save holds the raised
        /// number.
        /// </summary>
        public abstract IRewardSetting GetReward();

        /// <summary>
        /// With a manager, creation and filling go through its Create. Without one, a plain object
        /// is filled directly, so the caller gets a filled reward either way.
        /// </summary>
        protected T Make<T>(Action<T> fill) where T : new() =>
            SerializationManager is { } manager ? manager.Create(fill) : Fill(new T(), fill);

        private static T Fill<T>(T value, Action<T> fill)
        {
            fill(value);
            return value;
        }
    }

    public class AdminInventoryRewardSetting : BaseAdminRewardSetting
    {
        [JsonProperty("inventory")] public EntitySettingReference<IInventorySetting>? Inventory;
        [JsonProperty("amount")] public double Amount;
        [JsonProperty("minAmount")] public double MinAmount;

        /// <summary>
        /// IsEmpty is an extension method that accepts null, so a delivery without the link is
        /// simply not valid.
        /// </summary>
        [JsonIgnore] public override bool IsValid => !Inventory.IsEmpty();

        public override IRewardSetting GetReward()
        {
            // Raises the minimum alone: Amount 0 with MinAmount 0 reaches the reward as Amount 0
            // and MinAmount 1.
            if (MinAmount < 1) MinAmount = 1;
            return Make<FixedInventoryRewardSetting>(r =>
            {
                r.InventorySetting = Inventory?.Value;
                r.Amount = Amount;
                r.MinAmount = MinAmount;
            });
        }
    }

    public class AdminCardRewardSetting : BaseAdminRewardSetting
    {
        [JsonProperty("c")] public EntitySettingReference<ICardSetting>? Card;
        [JsonProperty("cardCount")] public int CardCount;

        [JsonIgnore] public override bool IsValid => !Card.IsEmpty();

        public override IRewardSetting GetReward()
        {
            // A count left out of the delivery reads as 0 and grants one card; 3 stays 3.
            if (CardCount < 1) CardCount = 1;
            return Make<Reward_Card>(r =>
            {
                r.CardSetting = Card?.Value;
                r.CardCount = CardCount;
            });
        }
    }

    public class AdminOutfitRewardSetting : BaseAdminRewardSetting
    {
        [JsonProperty("o")] public EntitySettingReference<Tarnwicks.Outfits.Setting.CharacterOutfitSetting>? Outfit;
        [JsonProperty("outfitCount")] public int OutfitCount;

        [JsonIgnore] public override bool IsValid => !string.IsNullOrEmpty(Outfit?.ReferenceID) && !Outfit.IsEmpty();

        public override IRewardSetting GetReward()
        {
            if (OutfitCount < 1) OutfitCount = 1;
            return Make<CharacterOutfitRewardSetting>(r =>
            {
                r.CharacterOutfit = Outfit?.Value;
                // The outfit count travels in CardCount, the count field of this reward type.
                r.CardCount = OutfitCount;
            });
        }
    }

    public class AdminBoostRewardSetting : BaseAdminRewardSetting
    {
        [JsonProperty("boost")] public EntitySettingReference<BaseFactoryBoostSetting>? Boost;
        [JsonIgnore] public override bool IsValid => !Boost.IsEmpty();
        public override IRewardSetting GetReward() => Make<BoostRewardSetting>(r => r.BoostSetting = Boost?.Value);
    }

    public class AdminBriefcaseRewardSetting : BaseAdminRewardSetting
    {
        [JsonProperty("briefcase")] public EntitySettingReference<Tarnwicks.Config.Entity.Briefcase.FactoryBriefcaseSetting>? Briefcase;
        [JsonIgnore] public override bool IsValid => !Briefcase.IsEmpty();
        public override IRewardSetting GetReward() => Make<BriefcaseRewardSetting>(r => r.BriefcaseSetting = Briefcase?.Value);
    }

    public class AdminTokenRewardSetting : BaseAdminRewardSetting
    {
        [JsonProperty("token")] public EntitySettingReference<FactoryTokenSetting>? Token;
        [JsonProperty("amount")] public double Amount;

        [JsonIgnore] public override bool IsValid => !Token.IsEmpty();

        public override IRewardSetting GetReward()
        {
            // The amount is a double: 0.5 becomes 1, while 1.5 is kept.
            if (Amount < 1) Amount = 1;
            return Make<TokenRewardSetting>(r =>
            {
                r.TokenSetting = Token?.Value;
                r.Amount = Amount;
            });
        }
    }

    public class AdminVipOfferRewardSetting : BaseAdminRewardSetting
    {
        [JsonProperty("duration")] public double Duration;
        [JsonIgnore] public override bool IsValid => true;
        public override IRewardSetting GetReward() => Make<VIPOfferRewardSetting>(r => r.Duration = Duration);
    }

    public class AdminIdleIncomeSaleRewardSetting : BaseAdminRewardSetting
    {
        [JsonIgnore] public override bool IsValid => true;
        public override IRewardSetting GetReward() => Make<IdleIncomeSaleRewardSetting>(_ => { });
    }

    public class AdminPreRegistrationRewardSetting : BaseAdminRewardSetting
    {
        [JsonIgnore] public override bool IsValid => true;
        public override IRewardSetting GetReward() => Make<PreRegistrationRewardSetting>(_ => { });
    }

    /// <summary>
    /// Being silent, it is collected by ApplySilentAsync without being shown and needs no linked
    /// setting.
    /// </summary>
    public class AdminRemoveVIPOfferSetting : BaseAdminRewardSetting
    {
        [JsonIgnore] public override bool IsValid => true;
        [JsonIgnore] public override CollectMethod CollectMethod => CollectMethod.Silent;
        public override IRewardSetting GetReward() => Make<RemoveVipOfferSetting>(_ => { });
    }

    public class AdminSkipTutorialRewardSetting : BaseAdminRewardSetting
    {
        [JsonIgnore] public override bool IsValid => true;
        [JsonIgnore] public override CollectMethod CollectMethod => CollectMethod.Silent;
        public override IRewardSetting GetReward() => Make<SkipTutorialRewardSetting>(_ => { });
    }

    /// <summary>
    /// These subclasses add a second type name and nothing else. JSON names, minimum counts,
    /// validity and collect method are inherited, so a change to a base class reaches its
    /// counterpart here.
    /// </summary>
    public class Admin_Inventory_Reward_Setting : AdminInventoryRewardSetting { }
    public class Admin_Card_Reward_Setting : AdminCardRewardSetting { }
    public class Admin_Token_Reward_Setting : AdminTokenRewardSetting { }
    public class Admin_Outfit_Reward_Setting : AdminOutfitRewardSetting { }
    public class Admin_Boost_Reward_Setting : AdminBoostRewardSetting { }
    public class Admin_Briefcase_Reward_Setting : AdminBriefcaseRewardSetting { }
    public class Admin_Idle_Income_Sale_Reward_Setting : AdminIdleIncomeSaleRewardSetting { }
    public class Admin_PreRegistration_Reward_Setting : AdminPreRegistrationRewardSetting { }
    public class Admin_SkipTutorial_Reward_Setting : AdminSkipTutorialRewardSetting { }
    public class Admin_Vip_Offer_Reward_Setting : AdminVipOfferRewardSetting { }
    public class Admin_RemoveVip_Setting : AdminRemoveVIPOfferSetting { }
}
