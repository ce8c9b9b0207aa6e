// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Briefcase
{
    /// <summary>
    /// The numbers are written out because the value is read from configuration, where an enum may
    /// be given as a number; renumbering would change what existing data means.
    /// </summary>
    public enum BriefcaseType
    {
        Briefcase = 0,
        Backpack = 1,
    }

    /// <summary>A possible content of a briefcase: weighted against the other entries of its slot, placed by its order,
    /// given only within its season range.</summary>
    public interface IBriefcaseRewardSetting : IPoolElement
    {
        /// <summary>
        /// Contents of an opening are sorted by this, lowest first. Entries with equal values keep
        /// compulsory ones ahead of slotted ones.
        /// </summary>
        int Order { get; }
        /// <summary>
        /// Entries with the same slot compete, and one of them is drawn. Null means the entry does
        /// not compete.
        /// </summary>
        int? Slot { get; }
        bool IsCompulsoryReward { get; }
        /// <summary>
        /// First season in which the entry is given, inclusive; a value below 1 leaves the start
        /// open, and ToSeason does the same for the end.
        /// </summary>
        int FromSeason { get; }
        int ToSeason { get; }
        bool ShouldHide { get; }
    }

    /// <summary>One drawn content of an opening.</summary>
    public interface IFactoryBriefcaseReward
    {
        /// <summary>
        /// Collect does not run this test itself, so a caller must ask first, as
        /// BriefcaseOpening.GrantAll does.
        /// </summary>
        bool IsValid();
        RewardResponseItem Collect(OriginTrack OriginateParameter);
    }

    public class FactoryBriefcaseCardRewardParameter : IFactoryBriefcaseReward
    {
        public ICardSetting? CardSetting;
        public int CardCount;

        /// <summary>
        /// A copy count that came out as 0, or a top-up that found no card, makes the content
        /// invalid, and GrantAll then leaves it out of the response.
        /// </summary>
        public bool IsValid() => CardCount >= 1 && CardSetting is not null;

        public RewardResponseItem Collect(OriginTrack OriginateParameter)
        {
            // A missing card or state adds nothing, yet an item is still returned, which is why
            // IsValid has to be tested beforehand.
            CardSetting?.State?.AddCard(CardCount, true);
            return new RewardResponseItem { DooperElement = CardSetting, AmountRewarded = CardCount };
        }
    }

    public class FactoryBriefcaseInventoryRewardParameter : IFactoryBriefcaseReward
    {
        public IInventorySetting? InventorySetting;
        public double Amount;

        /// <summary>
        /// Inventory amounts may be fractional, so 0.5 is valid here, while cards need at least one
        /// whole copy. NaN fails the comparison and is invalid too.
        /// </summary>
        public bool IsValid() => Amount > 0 && InventorySetting is not null;

        public virtual RewardResponseItem Collect(OriginTrack OriginateParameter)
        {
            InventorySetting?.State?.Add(Amount, true, OriginateParameter, false);
            return new RewardResponseItem { DooperElement = InventorySetting, AmountRewarded = Amount };
        }
    }

    /// <summary>Whether an entry is compulsory: no slot, or alone in its slot among its briefcase's entries.</summary>
    internal static class BriefcaseEntries
    {
        /// <summary>
        /// The count includes the entry itself, so 1 means it is alone: two entries with slot 2
        /// count 2 and neither is compulsory. All defined entries count, in season or not, so a
        /// rival that is out of season still keeps an entry from being compulsory. Without a
        /// briefcase the count is taken as 1, which makes the entry compulsory.
        /// </summary>
        public static bool IsCompulsory(IBriefcaseRewardSetting entry, FactoryStatelessBriefcaseSetting? briefcase) =>
            entry.Slot is not { } slot || (briefcase?.DefinedRewards.Count(e => e?.Slot == slot) ?? 1) <= 1;
    }

    /// <summary>A card entry: a fixed card, or one drawn by tags with a chance of being a card not owned yet.</summary>
    public class FactoryBriefcaseCardReward : IBriefcaseRewardSetting
    {
        [JsonProperty("$id")] public string? ID;
        /// <summary>
        /// The briefcase whose entries are counted to decide whether this one is compulsory; when
        /// null, it is.
        /// </summary>
        [JsonProperty("briefcase")] public FactoryStatelessBriefcaseSetting? BriefcaseSetting;
        [JsonProperty("cardPool")] private string[]? mCardPool;
        [JsonProperty("cT")] public CardTypeSetting? CardType;
        /// <summary>
        /// When set, this card is given as it is, and the pool and the unique chance play no part.
        /// </summary>
        [JsonProperty("c")] public ICardSetting? CardSetting;
        /// <summary>
        /// Lower end of the copies drawn by GetRewardAmount; ToCard is the upper end.
        /// </summary>
        [JsonProperty("from")] public double FromCard;
        [JsonProperty("to")] public double ToCard;
        /// <summary>
        /// A percentage compared with a roll from 0 to 99: 0 never looks for a card not yet owned,
        /// 100 always does.
        /// </summary>
        [JsonProperty("uniqueCardChance")] public int UniqueCardChance;
        /// <summary>
        /// Draw weight against the other entries of the slot, or against the eligible entries in a
        /// prestige opening. A shop opening takes compulsory entries without looking at it.
        /// </summary>
        [JsonProperty("chance")] public int Chance { get; set; }
        [JsonProperty("shouldHide")] public bool ShouldHide { get; set; }
        [JsonProperty("order")] public int Order { get; set; }
        [JsonProperty("slot")] public int? Slot { get; set; }
        [JsonProperty("fromSeason")] public int FromSeason { get; set; }
        [JsonProperty("toSeason")] public int ToSeason { get; set; }
        /// <summary>
        /// Worked out on first read and then kept, so a later change to Slot or to the briefcase's
        /// DefinedRewards is not noticed.
        /// </summary>
        [JsonIgnore] private bool? mIsCompulsory;

        [JsonIgnore] public string[] CardPool { get => mCardPool ??= Array.Empty<string>(); set => mCardPool = value; }

        [JsonIgnore] public bool IsCompulsoryReward => mIsCompulsory ??= BriefcaseEntries.IsCompulsory(this, BriefcaseSetting);

        /// <summary>
        /// Each call draws again, so a content must call it once and keep the number. With a range
        /// of 2 to 6, a drawn t of 0.5 gives 4.
        /// </summary>
        public double GetRewardAmount() => RewardRandom.Whole(RewardRandom.Lerp(FromCard, ToCard, RewardRandom.DrawT()));
    }

    /// <summary>An inventory entry: a ranged amount of one inventory.</summary>
    public class FactoryBriefcaseInventoryReward : RangedInventoryRewardSetting, IBriefcaseRewardSetting
    {
        [JsonProperty("$id")] public string? ID;
        [JsonProperty("briefcase")] public FactoryStatelessBriefcaseSetting? BriefcaseSetting;
        [JsonProperty("chance")] public int Chance { get; set; }
        [JsonProperty("shouldHide")] public bool ShouldHide { get; set; }
        [JsonProperty("order")] public int Order { get; set; }
        [JsonProperty("slot")] public int? Slot { get; set; }
        [JsonProperty("fromSeason")] public int FromSeason { get; set; }
        [JsonProperty("toSeason")] public int ToSeason { get; set; }
        [JsonIgnore] private bool? mIsCompulsory;

        /// <summary>
        /// Same rule and same caching as in the card entry; the code is repeated because this class
        /// already has a base class for its amount.
        /// </summary>
        [JsonIgnore] public bool IsCompulsoryReward => mIsCompulsory ??= BriefcaseEntries.IsCompulsory(this, BriefcaseSetting);
    }

    /// <summary>A briefcase of the factory: its possible contents and how one opening draws from them.</summary>
    public class FactoryStatelessBriefcaseSetting : BaseEntitySetting, IAttachableIcon
    {
        /// <summary>
        /// Source of both the cards to draw from and the current season. When null there are no
        /// cards, and only entries without a season range are eligible.
        /// </summary>
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        /// <summary>
        /// Besides naming the skin to load, this is the key by which ReportOpened finds the
        /// briefcase that reports an opening.
        /// </summary>
        [JsonProperty("skin")] public string? SkinName;
        [JsonProperty("rewards")] private IBriefcaseRewardSetting[]? mDefinedRewards;
        [JsonProperty("briefcaseType")] public BriefcaseType BriefcaseType;
        [JsonProperty("restrictDoubleInfluence")] public bool CanRestrictDoubleInfluence;
        [JsonProperty("titleOne")] public ContentText? TitleOne;
        [JsonProperty("titleMany")] public ContentText? TitleMany;
        [JsonIgnore] private Subject<Unit>? mOnBriefcaseCollected;
        [JsonIgnore] protected GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        [JsonIgnore] public IBriefcaseRewardSetting[] DefinedRewards { get => mDefinedRewards ??= Array.Empty<IBriefcaseRewardSetting>(); set => mDefinedRewards = value; }

        [JsonIgnore] public virtual ContentText? Title => TitleMany;

        /// <summary>
        /// A subject does not replay, so a subscriber hears only openings that follow its
        /// subscription. ReportOpened fires it on the factory's first briefcase with the opened
        /// skin, so a listener has to subscribe to that one and not to a later briefcase that
        /// shares the skin.
        /// </summary>
        [JsonIgnore] public Subject<Unit> OnBriefcaseCollected => mOnBriefcaseCollected ??= new Subject<Unit>();

        /// <summary>
        /// Falls to 0 without a season, which lets the card draws go on with cards whose
        /// SeasonEligible is 0 or less.
        /// </summary>
        [JsonIgnore] protected int SeasonIndex => FactorySetting?.State?.SeasonState?.Index ?? 0;

        /// <summary>
        /// Builds a new filtered array on each read, so take it once per draw.
        /// </summary>
        [JsonIgnore] protected ICardSetting[] Cards => FactorySetting?.Cards?.Where(static c => c is not null).ToArray() ?? Array.Empty<ICardSetting>();

        /// <summary>Open ends below 1; otherwise the current season must lie in the range (no season: not eligible).</summary>
        public bool HasEligibleForSeason(int FromSeason, int ToSeason)
        {
            // Has to come before the season lookup: an entry open at both ends is given even when
            // there is no season.
            if (FromSeason < 1 && ToSeason < 1) return true;
            if (FactorySetting?.State?.SeasonState is not { } season) return false;
            var index = season.Index;
            // Both ends are inclusive and each is checked only when set. A range of 2 to 4 accepts
            // 2, 3 and 4; from 3 with no end accepts 5 and refuses 2.
            return (ToSeason <= 0 || index <= ToSeason) && (FromSeason <= 0 || index >= FromSeason);
        }

        public bool IsEligible(IBriefcaseRewardSetting entry) => HasEligibleForSeason(entry.FromSeason, entry.ToSeason);

        /// <summary>
        /// The number handed to PoolRandomReverse, where fewer copies make a card likelier. A card
        /// without state counts as having none.
        /// </summary>
        public int ProcessCardSelectionFactor(ICardSetting card) => card.State?.Collected.CurrentValue ?? 0;

        /// <summary>A content for one entry: the fixed card or a drawn one with its copies, or the inventory amount.</summary>
        public IFactoryBriefcaseReward? Map(IBriefcaseRewardSetting entry, Func<string, bool>? OnCardContains, Action<string>? OnCardSelected,
            Func<FactoryBriefcaseCardRewardParameter, FactoryBriefcaseCardRewardParameter>? OnCardCompleted)
        {
            // Chosen by type, so the empty subclasses used in configurations match through their
            // base. An entry of another type gives null, which callers drop or answer with a
            // retry.
            switch (entry)
            {
                case FactoryBriefcaseCardReward card:
                {
                    // A fixed card bypasses CalculateCard, so it is neither checked against the
                    // cards already picked nor recorded as picked; a later draw in the same
                    // opening may give it again.
                    var chosen = card.CardSetting ?? CalculateCard(card.CardPool, card.UniqueCardChance, card.IsCompulsoryReward, OnCardContains, OnCardSelected);
                    // Null tells MapWithRetry to try another entry of the slot.
                    if (chosen is null) return null;
                    var content = new FactoryBriefcaseCardRewardParameter { CardSetting = chosen, CardCount = (int)card.GetRewardAmount() };
                    return OnCardCompleted is null ? content : OnCardCompleted(content);
                }
                case FactoryBriefcaseInventoryReward inventory:
                    // The amount is drawn here, once, so the content shown and the content granted
                    // carry the same number.
                    return new FactoryBriefcaseInventoryRewardParameter { InventorySetting = inventory.InventorySetting, Amount = inventory.GetRewardAmount() };
                default:
                    return null;
            }
        }

        /// <summary>
        /// Without callbacks no picks are tracked, so two entries mapped this way may give the same
        /// card. OverrideRewards and the prestige briefcase use it.
        /// </summary>
        public IFactoryBriefcaseReward? Map(IBriefcaseRewardSetting entry) => Map(entry, null, null, null);

        /// <summary>A card not owned yet with the unique chance, else a growing owned one favouring fewer copies; a
        /// compulsory pick that finds neither takes any matching card. Cards picked in this opening are not picked again.</summary>
        public virtual ICardSetting? CalculateCard(string[] CardPool, int UniqueCardChance, bool IsCompulsoryReward,
            Func<string, bool>? OnCardContains, Action<string>? OnCardSelected)
        {
            var index = SeasonIndex;
            // The roll runs from 0 to 99, so a chance of 30 looks for an unowned card on 0 to 29
            // and for an owned one on 30 to 99.
            var r = GameRandom.Range(0, 100);
            // Compares by card ID through the caller's callback; without a callback no card counts
            // as picked.
            bool Picked(ICardSetting c) => OnCardContains?.Invoke(c.ID) == true;
            // Holds season and tags only. Fully upgraded and already picked cards stay in, because
            // the compulsory fallback below draws from this wider set.
            var matching = Cards.Where(c => c.SeasonEligible <= index && c.ComparePoolAll(CardPool)).ToArray();
            // Only one branch runs. When the roll asks for an unowned card and none is left, the
            // owned cards are not tried in its place; the card stays null and the next step
            // decides.
            ICardSetting? card = r < UniqueCardChance
                ? matching.Where(c => c.State is { } s && !s.IsUnlocked.CurrentValue && !s.IsMaxUpgraded.CurrentValue && !Picked(c)).PoolRandom()
                : matching.Where(c => c.State is { } s && s.IsUnlocked.CurrentValue && !s.IsMaxUpgraded.CurrentValue && !Picked(c)).PoolRandomReverse(ProcessCardSelectionFactor);
            // Here a maxed, locked or already picked card may come up, so that a compulsory entry
            // yields something as long as any card matches. Other entries return null and leave
            // the place to another entry of their slot.
            if (card is null && IsCompulsoryReward) card = matching.PoolRandomReverse(ProcessCardSelectionFactor);
            // Recording the ID is what lets Picked exclude this card for later entries of the
            // opening.
            if (card is not null) OnCardSelected?.Invoke(card.ID);
            return card;
        }

        // ---- icons ----

        public Task<(IDisposable Handle, IIconSkin Skin)> LoadSkinAsync() => Load<IIconSkin>();

        public Task<(IDisposable Handle, IBannerSkin Skin)> LoadBannerSkinAsync() => Load<IBannerSkin>();

        /// <summary>
        /// The cast gives a null skin when the loaded one does not implement the requested type,
        /// although the result is typed as non-null.
        /// </summary>
        private async Task<(IDisposable Handle, T Skin)> Load<T>() where T : class
        {
            // Since the method is async, this reaches the caller when the task is awaited and not
            // at the call.
            if (GameSkinManager is null) throw new InvalidOperationException("No skin manager.");
            var (handle, skin) = await GameSkinManager.LoadBriefcaseSkin(SkinName ?? string.Empty);
            return (handle, (skin as T)!);
        }

        /// <summary>
        /// Without a skin manager an empty disposable is returned, so callers can dispose the
        /// result without a null check. The loader is passed as a delegate and left for the skin
        /// manager to call.
        /// </summary>
        public IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<IIconSkin>(Target, Context, LoadSkinAsync, Size, Animation) ?? Disposable.Empty;

        public IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<IIconSkin>(Target, Context, LoadSkinAsync, Size, Animation) ?? Disposable.Empty;

        public IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<IIconSkin>(Target, Context, LoadSkinAsync, IconSize.Large, Animation) ?? Disposable.Empty;

        /// <summary>
        /// Passes the manager's own loader and the skin name instead of LoadSkinAsync, because Pick
        /// needs the whole BriefcaseSkin to choose a sprite from it.
        /// </summary>
        public IDisposable AttachIcon(Image? Target, GameObject? Context, Func<BriefcaseSkin, Sprite?> Pick, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<BriefcaseSkin>(Target, Context, GameSkinManager.LoadBriefcaseSkin, SkinName ?? string.Empty, Pick, Animation) ?? Disposable.Empty;
    }

    /// <summary>Changes an opening's drawn list in place (the free trunk does).</summary>
    public interface IBriefcaseModifier
    {
        /// <summary>
        /// Runs after the entries are drawn and before the card minimum is checked, so card copies
        /// it adds or removes change the size of the top-up.
        /// </summary>
        void ApplyModifier(List<IFactoryBriefcaseReward> Rewards);
    }

    /// <summary>A briefcase sold in the shop and won as a reward: slots, a least number of card copies and a top-up.</summary>
    public class FactoryBriefcaseSetting : FactoryStatelessBriefcaseSetting, IShoppable
    {
        /// <summary>
        /// Least number of card copies in one opening; 0 or less turns the top-up off.
        /// </summary>
        [JsonProperty("minCards")] public int MinCards;
        [JsonProperty("maxCards")] public int MaxCards;
        /// <summary>
        /// Read when the briefcase is collected as a reward. Shop does not look at it and goes
        /// through BriefcaseOpening for each opening.
        /// </summary>
        [JsonProperty("skipAnimation")] public bool SkipAnimation;
        /// <summary>
        /// Tags for the top-up card only. Null falls back to GetCardPoolDefault, while an empty
        /// array is used as it is.
        /// </summary>
        [JsonProperty("defaultCardPool")] public string[]? DefaultCardPool;
        [JsonProperty("dollarConversion")] public double DollarValue { get; set; }
        [JsonIgnore] private IBriefcaseModifier? mModifier;
        /// <summary>
        /// Contents already drawn: OverrideRewards maps its entries at once, so cards and amounts
        /// are settled when it is called and not when the briefcase is opened. It does not test the
        /// entries' seasons.
        /// </summary>
        [JsonIgnore] private List<IFactoryBriefcaseReward>? mOverride;
        [JsonIgnore] protected AnalyticsManager? AnalyticsManager;
        [JsonIgnore] protected SceneManager? SceneManager;

        [Inject]
        public void ConstructShop(AnalyticsManager analyticsManager, SceneManager sceneManager)
        {
            AnalyticsManager = analyticsManager;
            SceneManager = sceneManager;
        }

        [JsonIgnore] public bool SupportDiscount => false;

        public virtual string[] GetCardPoolDefault() => new[] { "Common", "Character" };

        /// <summary>
        /// The modifier stays for later openings until it is replaced; passing null removes it.
        /// </summary>
        public void ApplyModifier(IBriefcaseModifier? modifier) => mModifier = modifier;

        /// <summary>The next opening gives exactly these entries, without modifier or top-up.</summary>
        public void OverrideRewards(IEnumerable<IBriefcaseRewardSetting> entries) =>
            mOverride = entries.Select(Map).OfType<IFactoryBriefcaseReward>().ToList();

        /// <summary>One opening's contents, in order.</summary>
        public List<IFactoryBriefcaseReward> GetRewards()
        {
            if (mOverride is { } fixedList)
            {
                // Cleared before returning, so the override serves one opening and the next draws
                // normally.
                mOverride = null;
                return fixedList;
            }
            // IDs of the cards drawn in this opening, shared by its entries so that a normal draw
            // does not repeat one.
            var picked = new List<string>();
            var eligible = DefinedRewards.Where(e => e is not null && IsEligible(e)).ToArray();
            var compulsory = eligible.Where(static e => e.IsCompulsoryReward);
            // One entry is drawn per slot, by weight. Seasons were filtered before this, so a slot
            // with two entries of which one is in season gives that one.
            var slotted = eligible.Where(static e => !e.IsCompulsoryReward && e.Slot is not null)
                .GroupBy(static e => e.Slot!.Value)
                .Select(static g => g.PoolRandom())
                .OfType<IBriefcaseRewardSetting>();
            // ToList matters because the queries above are lazy: it runs the slot draws once and
            // fixes their result. Distinct covers an entry listed twice, and the stable sort keeps
            // compulsory entries first when orders are equal.
            var entries = compulsory.Concat(slotted).Distinct().OrderBy(static e => e.Order).ToList();
            var list = new List<IFactoryBriefcaseReward>();
            foreach (var entry in entries)
                if (MapWithRetry(entry, picked) is { } content) list.Add(content);
            // Must stay ahead of the count below, which looks at the modified list.
            mModifier?.ApplyModifier(list);
            var copies = list.OfType<FactoryBriefcaseCardRewardParameter>().Sum(static c => c.CardCount);
            // With a minimum of 10 and 7 copies drawn, 3 are missing, and all 3 go to a single
            // extra card. Enough copies give 0 and no top-up.
            var missing = Math.Max(0, MinCards - copies);
            // A unique chance of 0 with the compulsory flag set accepts any matching card as a
            // last resort. No picks are passed, so the extra card may repeat one from the list. If
            // nothing matches, the content has no card and GrantAll skips it.
            if (missing > 0)
                list.Add(new FactoryBriefcaseCardRewardParameter
                {
                    CardSetting = CalculateCard(DefaultCardPool ?? GetCardPoolDefault(), 0, true, null, null),
                    CardCount = missing,
                });
            return list;
        }

        // An entry that finds no card hands its place to another untried entry of its slot.
        private IFactoryBriefcaseReward? MapWithRetry(IBriefcaseRewardSetting entry, List<string> picked)
        {
            var tried = new List<IBriefcaseRewardSetting>();
            var current = entry;
            while (true)
            {
                // Passing the list's own Contains and Add ties each attempt to the opening's
                // shared picks.
                var content = Map(current, picked.Contains, picked.Add, static c => c);
                if (content is not null) return content;
                // An entry with no slot, or with one below 1, has no substitutes, so its place
                // stays empty.
                if (current.Slot is not { } slot || slot < 1) return null;
                // Added before the next draw so the failed entry cannot come up again. Each pass
                // uses up one entry, which is what ends the loop: a slot with 3 entries is mapped
                // at most 3 times.
                tried.Add(current);
                var next = DefinedRewards.Where(e => e is not null && e.Slot == slot && !tried.Contains(e)).PoolRandom();
                if (next is null) return null;
                current = next;
            }
        }

        /// <summary>Opens as many briefcases as the count (rounded, at least one), one after another in the opening
        /// view; the origin is the view's own. The answer holds every opening's items.</summary>
        public async Task<RewardResponse> Shop(double Count, OriginTrack OriginateParameter)
        {
            // NaN and infinity give one opening, as do 0.4 and negative counts. Math.Round takes
            // halves to the even number, so 2.5 gives 2 and 3.5 gives 4. The upper limit keeps the
            // cast within an int.
            var openings = double.IsFinite(Count) ? Math.Max(1, (int)Math.Min(int.MaxValue, Math.Round(Count))) : 1;
            var items = new List<RewardResponseItem>();
            for (var i = 0; i < openings; i++)
            {
                // Awaited inside the loop, so a briefcase is drawn only after the previous one has
                // finished and its cards are in the state that the next draw reads.
                var response = await BriefcaseOpening.Open(this, SceneManager);
                AnalyticsManager?.OnBriefcaseCollected(ID, response.Elements);
                items.AddRange(response.Elements);
            }
            return new RewardResponse(items);
        }
    }

    /// <summary>A briefcase of manager cards drawn by section and skill.</summary>
    public class FactoryManagerBriefcaseSetting : FactoryBriefcaseSetting
    {
        /// <summary>
        /// Weighted tags, one of which is drawn per card; the skill table adds a second tag in the
        /// same way.
        /// </summary>
        [JsonProperty("sectionChance")] private TypeChance[]? mSectionChances;
        [JsonProperty("skillChance")] private TypeChance[]? mSkillChance;

        [JsonIgnore] public TypeChance[] SectionChances { get => mSectionChances ??= Array.Empty<TypeChance>(); set => mSectionChances = value; }
        [JsonIgnore] public TypeChance[] SkillChance { get => mSkillChance ??= Array.Empty<TypeChance>(); set => mSkillChance = value; }

        /// <summary>
        /// Replaces the tags of the inherited top-up, which then calls this class's CalculateCard.
        /// </summary>
        public override string[] GetCardPoolDefault() => new[] { "Common", "Manager" };

        /// <summary>
        /// Works down from the narrowest choice to the widest, each step running only when the ones
        /// before found nothing. A card is returned whenever one matches the pool tags, so
        /// IsCompulsoryReward makes no difference here.
        /// </summary>
        public override ICardSetting? CalculateCard(string[] CardPool, int UniqueCardChance, bool IsCompulsoryReward,
            Func<string, bool>? OnCardContains, Action<string>? OnCardSelected)
        {
            var candidates = Cards.OfType<ManagerCardSetting>().Where(c => c.ComparePoolAll(CardPool)).ToArray();
            // The only way to return null; past this point the array has at least one card, which
            // the last step needs.
            if (candidates.Length == 0) return null;
            // An empty table or a null tag drops out, so types holds two tags, one or none.
            var types = new[] { SectionChances.PoolRandom()?.Type, SkillChance.PoolRandom()?.Type }.OfType<string>().ToArray();
            var index = SeasonIndex;
            var r = GameRandom.Range(0, 100);
            bool Picked(ICardSetting c) => OnCardContains?.Invoke(c.ID) == true;
            // A card that can still be given normally: in season, with state, not fully upgraded
            // and not yet picked in this opening.
            bool Open(ICardSetting c) => c.SeasonEligible <= index && c.State is { } s && !s.IsMaxUpgraded.CurrentValue && !Picked(c);
            bool Owned(ICardSetting c) => c.State?.IsUnlocked.CurrentValue == true;
            var typed = candidates.Where(c => c.ComparePoolAll(types)).ToArray();
            // With a chance of 25, a roll of 10 looks for an unowned card and a roll of 60 skips
            // to the next step. Unlike the base draw, a failed search here goes on to owned cards.
            ICardSetting? card = r < UniqueCardChance ? typed.Where(c => Open(c) && !Owned(c)).PoolRandom() : null;
            card ??= typed.Where(c => Open(c) && Owned(c)).PoolRandomReverse(ProcessCardSelectionFactor);
            // Gives up the drawn section and skill but still wants an owned card that can grow.
            card ??= candidates.Where(c => Open(c) && Owned(c)).PoolRandom();
            // From here on Open is no longer required, so a maxed or already picked card may be
            // returned; the drawn tags are tried once more before any candidate is accepted.
            card ??= typed.PoolRandom();
            card ??= candidates[GameRandom.Range(0, candidates.Length)];
            // Needs no null test, because the step above always yields a card.
            OnCardSelected?.Invoke(card.ID);
            return card;
        }
    }

    /// <summary>A manager tag with a draw weight.</summary>
    public class TypeChance : IPoolElement
    {
        [JsonProperty("t")] public string? Type;
        [JsonProperty("c")] public int Chance { get; set; }
    }

    /// <summary>A tag and its chance, with the category and picture the reward-chance popup shows for it.</summary>
    public class CategorialTypeChance : TypeChance
    {
        [JsonProperty("ct")] public string? Category;
        [JsonProperty("skin")] public string? Skin;
    }

    /// <summary>The briefcase paid at the end of a season: as many draws as cards were earned.</summary>
    public class FactoryPrestigeBriefcaseSetting : FactoryStatelessBriefcaseSetting
    {
        /// <summary>Draws by chance without repeating while untried entries remain, then from all eligible ones again.</summary>
        public IFactoryBriefcaseReward[] GetRewards(int Earned)
        {
            // Slots, order, modifier and card minimum play no part here; each eligible entry
            // competes by its chance.
            var eligible = DefinedRewards.Where(e => e is not null && IsEligible(e)).ToArray();
            if (eligible.Length == 0) return Array.Empty<IFactoryBriefcaseReward>();
            // The mapping tracks no picks, so the same card may appear more than once. Entries
            // that give no content are dropped, so the result can be shorter than Earned.
            return eligible.PoolRandomRange(Earned).Select(Map).OfType<IFactoryBriefcaseReward>().ToArray();
        }
    }

    /// <summary>A season's prestige briefcases by how many tiers the season's end game reached.</summary>
    public class FactorySeasonBriefcasePreset : BaseEntitySetting
    {
        /// <summary>
        /// Keep these in ascending tier order, because the lookup takes the last match and not the
        /// highest: with counts 0, 6, 3 and 7 tiers reached, it would pick the element for 3.
        /// </summary>
        [JsonProperty("Rewards")] private FactorySesaonBriefcaseElementPreset[]? mRewards;

        [JsonIgnore] public FactorySesaonBriefcaseElementPreset[] Rewards { get => mRewards ??= Array.Empty<FactorySesaonBriefcaseElementPreset>(); set => mRewards = value; }

        /// <summary>The last element, in configured order, whose tier count is reached; none below the first.</summary>
        public FactoryPrestigeBriefcaseSetting? GetBriefcaseSetting(int TierCollected) =>
            Rewards.LastOrDefault(e => e is not null && e.TierCount <= TierCollected)?.Reward;
    }

    public class FactorySesaonBriefcaseElementPreset
    {
        /// <summary>
        /// If the chosen element has no briefcase the lookup gives null; it does not fall back to
        /// an earlier element.
        /// </summary>
        [JsonProperty("briefcase")] public FactoryPrestigeBriefcaseSetting? Reward;
        /// <summary>
        /// Least number of tiers for this element. With counts 0, 3 and 6, reaching 4 tiers picks
        /// the element for 3.
        /// </summary>
        [JsonProperty("tierCount")] public int TierCount;
    }

    /// <summary>How openings reach the opening view: through the game scene's presenter while the game scene is current,
    /// else granted at once in draw order, so nothing is lost.</summary>
    public static class BriefcaseOpening
    {
        public static Task<RewardResponse> Open(FactoryBriefcaseSetting briefcase, SceneManager? scenes)
        {
            // The presenter takes over the whole opening, including the report; the lines below
            // serve only the path without one.
            if (RewardPresenters.Current(scenes) is { } presenter) return presenter.OpenBriefcase(briefcase);
            ReportOpened(briefcase.FactorySetting, briefcase.SkinName);
            // Nothing is granted while the contents are drawn. GrantAll changes the state
            // afterwards, so the copy counts that weigh the draws do not yet include cards won in
            // the same opening.
            return Task.FromResult(GrantAll(briefcase.GetRewards(), OriginTrack.Create(OriginTrack.BRIEFCASE_REWARD, briefcase)));
        }

        /// <summary>What an opening does first, shown or not: the factory's first briefcase of the opened skin reports
        /// one opened, which the briefcase goals count.</summary>
        public static void ReportOpened(FactorySetting? factory, string? skinName)
        {
            if (string.IsNullOrEmpty(skinName)) return;
            foreach (var briefcase in factory?.Briefcases ?? Array.Empty<FactoryStatelessBriefcaseSetting>())
            {
                // The comparison is case-sensitive, so the skin names must match exactly.
                if (briefcase is null || !string.Equals(briefcase.SkinName, skinName, StringComparison.Ordinal)) continue;
                briefcase.OnBriefcaseCollected.OnNext(Unit.Default);
                // Stopping at the first match makes one opening send one report even when several
                // briefcases share the skin.
                return;
            }
        }

        /// <summary>The season end's briefcase: through the presenter's opening view when there is one, else the season
        /// rewards and then the drawn cards are granted at once, in that order.</summary>
        public static Task<RewardResponse> OpenPrestige(int EarnedCards, FactoryPrestigeBriefcaseSetting? Briefcase, BaseRewardSetting[] SeasonRewards,
            OriginTrack OriginateParameter, IRewardPresenter? Presenter) =>
            Presenter is not null
                ? Presenter.OpenPrestigeBriefcase(EarnedCards, Briefcase, SeasonRewards, OriginateParameter)
                : GrantPrestige(EarnedCards, Briefcase, SeasonRewards, OriginateParameter);

        /// <summary>
        /// The direct path of OpenPrestige. The array itself must not be null, though null entries
        /// in it are skipped.
        /// </summary>
        public static async Task<RewardResponse> GrantPrestige(int EarnedCards, FactoryPrestigeBriefcaseSetting? Briefcase, BaseRewardSetting[] SeasonRewards,
            OriginTrack OriginateParameter)
        {
            // Reported even when no cards were earned. A missing briefcase has no skin name, and
            // then nothing is reported.
            ReportOpened(Briefcase?.FactorySetting, Briefcase?.SkinName);
            // Season rewards are collected silently and awaited one by one, so their items keep
            // the order of the array and come before the cards.
            var items = new List<RewardResponseItem>();
            foreach (var reward in SeasonRewards)
                if (reward is not null) items.AddRange((await reward.Collect(CollectMethod.Silent, OriginateParameter)).Elements);
            // With no earned cards or no briefcase, the season rewards alone make up the response.
            if (Briefcase is not null && EarnedCards > 0)
                items.AddRange(GrantAll(Briefcase.GetRewards(EarnedCards), OriginateParameter).Elements);
            return new RewardResponse(items);
        }

        /// <summary>Collects every valid content in order with one origin.</summary>
        public static RewardResponse GrantAll(IEnumerable<IFactoryBriefcaseReward> contents, OriginTrack origin)
        {
            var items = new List<RewardResponseItem>();
            foreach (var content in contents)
                if (content is not null && content.IsValid()) items.Add(content.Collect(origin));
            return new RewardResponse(items);
        }
    }

    /// <summary>
    /// The types from here on only lend names; Map recognises the entry types by their base class,
    /// so a coin entry is handled exactly as an inventory entry.
    /// </summary>
    public class Factory_Briefcase_Setting : FactoryBriefcaseSetting { }
    public class Factory_Manager_Briefcase_Setting : FactoryManagerBriefcaseSetting { }
    public class Factory_Prestige_Briefcase_Setting : FactoryPrestigeBriefcaseSetting { }
    public class Factory_Stateless_Briefcase_Setting : FactoryStatelessBriefcaseSetting { }
    public class Briefcase_Reward_Card : FactoryBriefcaseCardReward { }
    public class Briefcase_Reward_Inventory : FactoryBriefcaseInventoryReward { }
    public class Briefcase_Reward_Coin : FactoryBriefcaseInventoryReward { }
}

namespace Tarnwicks.Config.Entity.Rewards
{
    using Tarnwicks.Config.Entity.Briefcase;

    /// <summary>A briefcase to open: without animation its contents are granted at once with the caller's origin,
    /// else the opening view grants them as they are revealed.</summary>
    public class BriefcaseRewardSetting : BaseRewardSetting
    {
        [JsonProperty("briefcase")] public FactoryBriefcaseSetting? BriefcaseSetting;
        [JsonProperty("skipAnimation")] public bool SkipAnimation;
        [JsonIgnore] protected SceneManager? SceneManager;

        [Inject]
        public void ConstructBriefcase(SceneManager sceneManager) => SceneManager = sceneManager;

        [JsonIgnore] public override string CombineID => BriefcaseSetting?.ID ?? string.Empty;

        [JsonIgnore] public override IAttachableIcon? OverrideAttachableIcon => BriefcaseSetting;

        protected override ContentText? GenerateTitle() => BriefcaseSetting?.TitleOne;

        public override double GetRewardAmount() => 1;

        public override ContentTextContainer GetAmountText() => new(Title);

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            // With no briefcase configured the reward completes at once with an empty response.
            if (BriefcaseSetting is not { } briefcase) return Task.FromResult(new RewardResponse());
            // Either flag is enough, the reward's own or the briefcase's. This path draws and
            // grants in one step, so the returned task is already complete.
            if (SkipAnimation || briefcase.SkipAnimation)
                return Task.FromResult(BriefcaseOpening.GrantAll(briefcase.GetRewards(), OriginateParameter));
            return BriefcaseOpening.Open(briefcase, SceneManager);
        }
    }

    /// <summary>
    /// Both names open a briefcase in the same way; the difference lies in the configured
    /// briefcase.
    /// </summary>
    public class Reward_Briefcase : BriefcaseRewardSetting { }
    public class Reward_Trunk : BriefcaseRewardSetting { }
}
