using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity
{
    /// <summary>Something the shop can grant.</summary>
    public interface IShoppable
    {
        ContentText? Title { get; }
        double DollarValue { get; }
        bool SupportDiscount { get; }
        Task<RewardResponse> Shop(double Count, OriginTrack OriginateParameter);
    }

    /// <summary>A currency or goods store.</summary>
    public interface IInventorySetting : IBaseEntitySetting, Tarnwicks.Skin.Entity.IDooperElementWithDestination, IAttachableIcon
    {
        IInventoryState? State { get; }
        ContentText? TitleMany { get; }
        ContentText? TitleOne { get; }
        bool IsPremiumInventory { get; }
        bool TrackOnServer { get; }
        string? SkinName { get; }
        double GetReward(double Value, double Minimum);
        string GetPercentageRewardText(double Value, double Minimum);
        List<BaseFactoryShopItemSetting> GetRelatedShopItemSetting(double Cost, FactorySetting FactorySetting);
        string GetCollectSoundName();
        void PlayCollectSound();
    }

    public abstract class BaseInventorySetting<TState, TSetting> : BaseEntitySetting<TState, TSetting>, IInventorySetting, IShoppable, IAttachableIcon, IInventoryItem
        where TState : class, IBaseEntityState<TSetting>, IInventoryState
        where TSetting : class, IBaseEntitySetting
    {
        [JsonProperty("skin")] public string? SkinNameInternal;
        [JsonProperty("titleOne")] public ContentText? TitleOne { get; set; }
        [JsonProperty("titleMany")] public ContentText? TitleMany { get; set; }
        [JsonProperty("description")] public ContentText? Description { get; set; }
        [JsonProperty("isPremiumInventory")] public bool IsPremiumInventory { get; set; }
        [JsonProperty("dollarConversion")] public double DollarValue { get; set; }

        IInventoryState? IInventorySetting.State => State;

        [JsonIgnore] public virtual ContentText? Title => TitleMany;
        [JsonIgnore] public virtual ContentText? InformationText => Description;

        /// <summary>The actions of the information popup; the currencies the shop sells offer a way there.</summary>
        public virtual Tarnwicks.UI.ButtonParameter[] GetInformationPopupButtons() => Array.Empty<Tarnwicks.UI.ButtonParameter>();

        public const string StoreIconKey = "Store";
        public const string StoreCaptionKey = "Popup.Information.Button.Store";

        /// <summary>The information popup's way to the shop: a factory's shop at one section, the factory read at the tap.</summary>
        public static Tarnwicks.UI.ButtonParameter StoreButton(Func<FactorySetting?> factory, string sectionID) => new()
        {
            IconKey = StoreIconKey,
            Caption = new Tarnwicks.Localization.ContentTextComponent(StoreCaptionKey),
            CallBack = scene =>
            {
                if (factory() is { } shopFactory)
                    scene.GetComponentInChildren<Tarnwicks.UI.PopupManager>(includeInactive: true)
                        ?.GetPopup<Tarnwicks.Scenes.Game.Popups.ShopPopup>()?.Show(shopFactory, sectionID, false);
            },
        };
        [JsonIgnore] public virtual bool SupportDiscount => true;
        [JsonIgnore] public virtual bool TrackOnServer => false;
        [JsonIgnore] public virtual string? SkinName => SkinNameInternal;

        /// <summary>Credits bought currency (the paid part of a player-wide one) without the profit multiplier.</summary>
        public virtual Task<RewardResponse> Shop(double Count, OriginTrack OriginateParameter)
        {
            State?.AddToPaid(Count, true, OriginateParameter);
            return Task.FromResult(new RewardResponse(new[] { new RewardResponseItem { AmountRewarded = Count } }));
        }

        public virtual double GetReward(double Value, double Minimum) => Math.Max(Value, Minimum);

        // The inventory's own picture, wherever it stands for a price, a counter or a reward.
        public IDisposable AttachIcon(Tarnwicks.Engine.SpriteRenderer? Target, Tarnwicks.Engine.GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<Tarnwicks.Skin.Entity.InventorySkin>(Target, Context, GameSkinManager.LoadInventorySkin, SkinName ?? string.Empty, Size, Animation) ?? Disposable.Empty;

        public IDisposable AttachIcon(Tarnwicks.Engine.UI.Image? Target, Tarnwicks.Engine.GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<Tarnwicks.Skin.Entity.InventorySkin>(Target, Context, GameSkinManager.LoadInventorySkin, SkinName ?? string.Empty, Size, Animation) ?? Disposable.Empty;

        public IDisposable AttachLargeIcon(Tarnwicks.Engine.UI.Image? Target, Tarnwicks.Engine.GameObject? Context, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<Tarnwicks.Skin.Entity.InventorySkin>(Target, Context, GameSkinManager.LoadInventorySkin, SkinName ?? string.Empty, IconSize.Large, Animation) ?? Disposable.Empty;

        public virtual string GetPercentageRewardText(double Value, double Minimum) => CurrencyFormatter.ToFormatted(GetReward(Value, Minimum), 0);

        /// <summary>Shop items selling this currency; those giving at least the missing amount when there are any.</summary>
        public virtual List<BaseFactoryShopItemSetting> GetRelatedShopItemSetting(double Cost, FactorySetting FactorySetting)
        {
            var selling = new List<BaseFactoryShopItemSetting>();
            foreach (var section in FactorySetting.ShopSections)
                foreach (var element in section.Elements)
                    if (element is BaseFactoryShopItemSetting item && ReferenceEquals(item.Element, this)) selling.Add(item);
            var enough = selling.Where(i => i.RewardReactive.CurrentValue >= Cost).ToList();
            return enough.Count > 0 ? enough : selling;
        }

        // ---- icons and flying icons ----

        /// <summary>Where icons of this currency land: the newest counter registered for it, following later ones
        /// (none while no counter is shown, or when the counter cannot say).</summary>
        public Observable<Tarnwicks.Engine.Transform?> GetDooperDestination()
        {
            var state = State ?? throw new InvalidOperationException($"The currency '{ID}' has no state.");
            return state.AttachedComponentLock.LastLock.Select(static component =>
            {
                try
                {
                    return component?.GetDooperTransform();
                }
                catch (Exception e)
                {
                    Tarnwicks.Diagnostics.Debugger.LogException(nameof(BaseInventorySetting<TState, TSetting>), nameof(GetDooperDestination), e);
                    return null;
                }
            });
        }

        /// <summary>The small icon of the currency's skin; the handle keeps the skin loaded.</summary>
        public async Task<(IDisposable Handle, Tarnwicks.Engine.Sprite? Sprite)> LoadDooperAsync()
        {
            if (GameSkinManager is not { } skins || string.IsNullOrEmpty(SkinName)) return (Disposable.Empty, null);
            var (handle, skin) = await skins.LoadInventorySkin(SkinName!);
            return (handle, skin?.GetSprite(IconSize.Small));
        }

        [JsonIgnore] protected Tarnwicks.Core.SoundsManager? SoundsManager;

        [Tarnwicks.Injection.Inject]
        public void ConstructSounds(Tarnwicks.Core.SoundsManager soundsManager) => SoundsManager = soundsManager;

        /// <summary>Plays the currency's collect sound.</summary>
        public virtual void PlayCollectSound() => SoundsManager?.PlaySound(GetCollectSoundName());

        /// <summary>The sound event of a currency: the part of its id after the last "-", then "[Collected]".</summary>
        public string GetCollectSoundName()
        {
            var dash = ID.LastIndexOf('-');
            return (dash < 0 ? ID : ID[(dash + 1)..]) + "[Collected]";
        }
    }

    /// <summary>A currency of one factory; its state lives in the factory state.</summary>
    public class FactoryInventorySetting : BaseInventorySetting<FactoryInventoryState, FactoryInventorySetting>
    {
        [JsonProperty("factory")] public FactorySetting? Factory;
        [JsonProperty("premiumConversion")] public double PremiumConversion;
        [JsonProperty("absoluteSkinName")] public string? AbsoluteSkinName;

        [JsonIgnore]
        public override string? SkinName =>
            !string.IsNullOrEmpty(AbsoluteSkinName) ? AbsoluteSkinName : $"{Factory?.SkinKey}/{SkinNameInternal}";

        public override StateCollection<FactoryInventoryState, FactoryInventorySetting>? GetStateContainer() => Factory?.State?.InventoryStateList;

        public override FactoryInventoryState CreateState() => CreateStateOf<FactoryInventoryState>();

        /// <summary>Links what feeds this currency's profit multiplier; run once per state.</summary>
        public virtual TimeBasedMultiplierState SetupMultiplierState(TimeBasedMultiplierState multiplier) => multiplier;
    }

    /// <summary>The factory's money.</summary>
    public class FactoryCoinInventorySetting : FactoryInventorySetting
    {
        [JsonIgnore] public bool HasAppliedSaleRevenueBoost;
        [JsonIgnore] protected Tarnwicks.Config.Entity.Tournaments.TournamentManager? TournamentManager;

        [Tarnwicks.Injection.Inject]
        public void ConstructTournament(Tarnwicks.Config.Entity.Tournaments.TournamentManager tournamentManager) => TournamentManager = tournamentManager;

        /// <summary>The joined tournament's income factor for this factory's money; 1 otherwise and inside an event.</summary>
        public static double TournamentFactor(FactorySetting? factory,
            (Tarnwicks.Config.Entity.Events.TournamentSetting? Tournament, Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum Status) status,
            Tarnwicks.Config.Entity.Events.EventSetting? playedEvent) =>
            playedEvent is null && status is { Status: Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Joined, Tournament: { } tournament }
                && ReferenceEquals(tournament.FactorySetting, factory) && tournament.TournamentMultiplier > 0
                ? tournament.TournamentMultiplier
                : 1;

        /// <summary>A money reward counts seconds of the factory's idle income (timed boosts left out), at least the minimum.</summary>
        public override double GetReward(double Value, double Minimum) =>
            Math.Max((Factory?.State?.GetIdleIncomeExceptBoost() ?? 0) * Value, Minimum);

        public const string InstantCoinSectionID = "Shop-Section-InstantCoin";

        /// <summary>Money is sold for a number of seconds of idle income, so the shop is offered only once there is some.</summary>
        public override Tarnwicks.UI.ButtonParameter[] GetInformationPopupButtons() =>
            Factory is { } factory && (factory.State?.IdleIncome.CurrentValue ?? 0) >= 1
                ? new[] { StoreButton(() => factory, InstantCoinSectionID) }
                : Array.Empty<Tarnwicks.UI.ButtonParameter>();

        /// <summary>Seconds of idle income shown as hours with one decimal and "x"; the amount itself while the
        /// minimum is what pays (a new factory earns nothing yet, and "0.5x" of nothing would promise nothing).</summary>
        public override string GetPercentageRewardText(double Value, double Minimum)
        {
            var reward = GetReward(Value, Minimum);
            return reward > (Factory?.State?.GetIdleIncomeExceptBoost() ?? 0) * Value
                ? CurrencyFormatter.ToFormatted(reward, 0)
                : (Value / 3600).ToFormattedDecimal(1) + "x";
        }

        public override TimeBasedMultiplierState SetupMultiplierState(TimeBasedMultiplierState multiplier)
        {
            // These subscriptions last as long as the game: the money state they feed is never replaced.
            if (GameStateManager?.PlayerState is { } player)
            {
                var sale = player.IdleIncomeSale;
                sale.IsApplied.Subscribe(this, (applied, self) =>
                {
                    if (!applied || self.HasAppliedSaleRevenueBoost) return;
                    self.HasAppliedSaleRevenueBoost = true;
                    multiplier.AddAdditive(sale.Multiplier, MultiplierContainer.Boost);
                });
                foreach (var entry in player.GlobalCoinMultiplier) multiplier.AddAdditive(entry.Multiplier, MultiplierContainer.Boost);
                player.GlobalCoinMultiplier.ObserveAdd().Subscribe(e => multiplier.AddAdditive(e.Value.Multiplier, MultiplierContainer.Boost));
            }
            multiplier.StaticMultiplicativeMultiplier.Value = 1;
            if (TournamentManager is { } tournaments && GameStateManager is { } states)
            {
                var own = Factory;
                tournaments.TournamentStatus.CombineLatest(states.UserFactory, (status, user) => TournamentFactor(own, status, user.Event))
                    .Subscribe(multiplier, static (factor, m) => m.StaticMultiplicativeMultiplier.Value = factor);
            }
            if (Factory?.DefaultAscensionInventory?.State is { } ascension)
            {
                var factory = Factory;
                multiplier.StaticAdditiveMultiplier = ascension.Container.Select(amount => (factory.Defaults?.AcsentionMultiplier ?? 0) * amount);
            }
            return multiplier;
        }

        public override void ClearState()
        {
            base.ClearState();
            HasAppliedSaleRevenueBoost = false;
        }
    }

    public class FactoryDiamondInventorySetting : FactoryInventorySetting
    {
        [JsonIgnore] public override bool TrackOnServer => true;
    }

    public class FactoryFriendInventorySetting : FactoryInventorySetting
    {
        [JsonIgnore] public override bool TrackOnServer => true;
    }

    public class FactoryInfluenceInventorySetting : FactoryInventorySetting
    {
        public const string InfluenceSectionID = "Shop-Section-Influence";

        [JsonIgnore] public override bool TrackOnServer => true;

        public override Tarnwicks.UI.ButtonParameter[] GetInformationPopupButtons() =>
            Factory is { } factory ? new[] { StoreButton(() => factory, InfluenceSectionID) } : Array.Empty<Tarnwicks.UI.ButtonParameter>();
    }

    /// <summary>A game-wide currency; its state lives in the player state.</summary>
    public class GlobalInventorySetting : BaseInventorySetting<GlobalInventoryState, GlobalInventorySetting>
    {
        [JsonIgnore] public override bool TrackOnServer => true;

        public override StateCollection<GlobalInventoryState, GlobalInventorySetting>? GetStateContainer() =>
            GameStateManager?.PlayerState?.InventoryStateList;

        public override GlobalInventoryState CreateState() => CreateStateOf<GlobalInventoryState>();
    }

    public class GlobalSuperCashInventorySetting : GlobalInventorySetting
    {
        public const string CashSectionID = "Shop-Section-Cash";

        /// <summary>A player-wide currency: the shop of the factory being played, an event's too.</summary>
        public override Tarnwicks.UI.ButtonParameter[] GetInformationPopupButtons() =>
            new[] { StoreButton(() => GameStateManager?.PlayedFactory, CashSectionID) };
    }

    // The configuration's names for the kinds.
    public class Factory_Inventory : FactoryInventorySetting { }
    public class Factory_Coin_Inventory : FactoryCoinInventorySetting { }
    public class Factory_Diamond_Inventory : FactoryDiamondInventorySetting { }
    public class Factory_Friend_Inventory : FactoryFriendInventorySetting { }
    public class Factory_Influence_Inventory : FactoryInfluenceInventorySetting { }
    public class Global_SuperCash_Inventory : GlobalSuperCashInventorySetting { }
}
