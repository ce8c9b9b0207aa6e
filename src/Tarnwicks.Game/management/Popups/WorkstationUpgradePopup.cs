/*
 * Fills a workstation popup with current figures, offered gains and product details, and moves it
 * between neighbouring workstations. Show passes the workstation to the base popup and then sets
 * SelectedWorkstation, from which the two arrows are worked out. OnStateChanged writes the values
 * of the present level, while OnNextUpgradeChanged writes what the offered levels would add. Setup
 * has to supply the ordered component list before an arrow can appear. Subscriptions sit in
 * separate groups by lifetime, one each for the offer, the arrows and the pictures, and all three
 * are emptied together with ActiveBindings. ProductPicture chooses between a skin icon and a
 * coloured circle.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>A workstation's level-up popup: its consumption, production and cash per second now and what the
    /// offered levels add, its product's sale value, and arrows to the open workstations next to it.</summary>
    public class WorkstationUpgradePopup
        : BaseStationPopup<WorkstationComponent, WorkstationState, WorkstationUpgradeSetting, WorkstationSetting, WorkstationBoostContainer>
    {
        [SerializeField] public Text? Text_Needs_Current;
        [SerializeField] public Text? Text_Needs_Next;
        [SerializeField] public Text? Text_Power_Current;
        [SerializeField] public Text? Text_Power_Next;
        [SerializeField] public Text? Text_Produces_Current;
        [SerializeField] public Text? Text_Produces_Next;
        [SerializeField] public Text? Text_CashPerSec;
        [SerializeField] public Text? Text_NextCashPerSec;
        [SerializeField] public GameObject? ImageNextGenerationCoin;
        [SerializeField] public LocalizedText? Text_HeaderTile;
        [SerializeField] public Text? Text_InputResourceName;
        [SerializeField] public LocalizedText? Text_OutputResourceName;
        [SerializeField] public GameObject? ContainerNoBonus;
        [SerializeField] public GameObject? ContainerProductionUpgrade;
        [SerializeField] public Text? Text_SellValue;
        [SerializeField] public Text? Text_FinalAmount;
        [SerializeField] public Text? Text_ProductionUpgrade;
        [SerializeField] public LocalizedText? Text_SellValueDescription;
        [SerializeField] public LocalizedText? Text_ProductionUpgradeDescription;
        [SerializeField] public UIButtonRenderer? ButtonPreviousWorkstation;
        [SerializeField] public UIButtonRenderer? ButtonNextWorkstation;
        [SerializeField] public Image? ImageInputResource;
        [SerializeField] public Image? ImageOutputResource;
        [SerializeField] public Image[] ImagesDefaultCurrency = Array.Empty<Image>();
        [SerializeField] public UIButtonRenderer[] ButtonResourceInfo = Array.Empty<UIButtonRenderer>();

        /// <summary>
        /// Holds the live gain texts of one offer; emptied before the next offer is bound.
        /// </summary>
        public readonly CompositeDisposable NextUpgradeChangedDisposables = new();
        /// <summary>
        /// Holds the click handlers of the arrows for the neighbours now shown, replaced on each
        /// change of selection.
        /// </summary>
        private readonly CompositeDisposable mSiblingButtons = new();
        private ReactiveProperty<WorkstationComponent?>? mSelectedWorkstation;
        /// <summary>
        /// The order of this list decides which workstation counts as previous and which as next.
        /// </summary>
        public List<WorkstationComponent> WorkstationComponents = new();
        private readonly CompositeDisposable mProductIcons = new();
        public GameSkinManager? GameSkinManager;

        [Inject]
        public void ConstructWorkstation(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        public ReactiveProperty<WorkstationComponent?> SelectedWorkstation => mSelectedWorkstation ??= new ReactiveProperty<WorkstationComponent?>(null);

        /// <summary>(previous, next) open workstations around the shown one, in floor order.</summary>
        public Observable<(WorkstationComponent? Previous, WorkstationComponent? Next)> SilblingWorkstation =>
            SelectedWorkstation.Select(this, static (view, self) => self.Neighbours(view));

        /// <summary>
        /// ToList takes a copy, so later changes to the caller's collection do not reach the arrows
        /// until Setup is called again.
        /// </summary>
        public void Setup(IEnumerable<WorkstationComponent> components) => WorkstationComponents = components.ToList();

        /// <summary>
        /// Looks one place to each side of the view. For A, B, C with C locked, B gives (A, null)
        /// and A gives (null, B). A null view, an empty list or a view not in the list gives two
        /// nulls.
        /// </summary>
        public (WorkstationComponent? Previous, WorkstationComponent? Next) Neighbours(WorkstationComponent? view)
        {
            if (view is null || WorkstationComponents.Count == 0) return (null, null);
            var index = WorkstationComponents.IndexOf(view);
            if (index < 0) return (null, null);
            // A locked neighbour is not skipped to reach an open one beyond it: for A, B, C with B
            // locked, A gets no next. An index outside the list or a component without state also
            // gives null.
            WorkstationComponent? Open(int i) => i >= 0 && i < WorkstationComponents.Count && WorkstationComponents[i].State is { IsUnlocked.Value: true }
                ? WorkstationComponents[i] : null;
            return (Open(index - 1), Open(index + 1));
        }

        /// <summary>
        /// The selection is a reactive property that replays to new subscribers, so the arrows get
        /// the shown component whether OnActivate subscribes before or after this assignment.
        /// </summary>
        public override void Show(WorkstationState State, WorkstationComponent Component)
        {
            base.Show(State, Component);
            SelectedWorkstation.Value = Component;
        }

        /// <summary>Shows the other workstation without closing and brings the camera to it.</summary>
        public void NavigateWorkstation(WorkstationComponent view)
        {
            // A component with no state cannot be shown, so the popup and the camera stay where
            // they are.
            if (view.State is not { } state) return;
            Show(state, view);
            GameScene?.GameCamera?.MoveToPosition(view.Transform.Position.Y);
        }

        protected override void OnActivate()
        {
            base.OnActivate();
            // Runs at once with the current selection and again on each change, so the lock states
            // behind the arrows are those read at that moment.
            SilblingWorkstation.Subscribe(this, static (pair, self) =>
            {
                // Without this, an arrow would keep its earlier handlers, and one click would also
                // navigate to neighbours of workstations shown before.
                self.mSiblingButtons.Clear();
                self.ButtonPreviousWorkstation.SetActiveOptimized(pair.Previous is not null);
                self.ButtonNextWorkstation.SetActiveOptimized(pair.Next is not null);
                if (pair.Previous is { } previous)
                    self.ButtonPreviousWorkstation?.OnClickAsObservable().Subscribe(_ => self.NavigateWorkstation(previous)).AddTo(self.mSiblingButtons);
                if (pair.Next is { } next)
                    self.ButtonNextWorkstation?.OnClickAsObservable().Subscribe(_ => self.NavigateWorkstation(next)).AddTo(self.mSiblingButtons);
            }).AddTo(ActiveBindings);
            foreach (var button in ButtonResourceInfo)
                button.OnClickAsObservable().Subscribe(this, static (_, self) => self.ShowProductCard()).AddTo(ActiveBindings);
            // The three groups are not themselves in ActiveBindings, so this entry empties them
            // when the bindings end. Clear leaves them usable for the next activation.
            ActiveBindings.Add(Disposable.Create(this, static self =>
            {
                self.mSiblingButtons.Clear();
                self.NextUpgradeChangedDisposables.Clear();
                self.mProductIcons.Clear();
            }));
        }

        /// <summary>The card of the shown product, when it has one and the game can show it.</summary>
        private void ShowProductCard()
        {
            if (State.Value?.CurrentResource.CurrentValue?.ResourceCard is { } card) PopupManager?.GetPopup<CardUpgradePopup>()?.Show(card, true);
        }

        /// <summary>
        /// Need, output and cash follow their observables for as long as SubDisposable lives. The
        /// product part below is read once from CurrentValue and is refreshed only by another call.
        /// </summary>
        public override void OnStateChanged(WorkstationState State, CompositeDisposable SubDisposable)
        {
            base.OnStateChanged(State, SubDisposable);
            Text_HeaderTile?.SetParmeter("id", State.Setting?.Value?.Title?.Resolve());
            State.NeedPerSecond.Subscribe(this, static (value, self) =>
            {
                SetText(self.Text_Needs_Current, CurrencyFormatter.ToFormattedTime(value));
                SetText(self.Text_Power_Current, CurrencyFormatter.ToFormattedTime(value));
            }).AddTo(SubDisposable);
            State.OutputBatchSize.Subscribe(this, static (value, self) => SetText(self.Text_Produces_Current, CurrencyFormatter.ToFormattedTime(value))).AddTo(SubDisposable);
            State.CanProducePerSecond.Subscribe(this, static (value, self) => SetText(self.Text_CashPerSec, CurrencyFormatter.ToFormatted(value, 0))).AddTo(SubDisposable);
            // With no current product, only the header and the three live figures are handled;
            // icons, names and sale values are not touched.
            if (State.CurrentResource.CurrentValue is not { } product) return;
            ShowProductIcons(product, State);
            // The same two conditions that ShowProductCard needs, so the info buttons appear only
            // where a click has a card and a popup to open.
            var hasCard = product.ResourceCard is not null && PopupManager?.GetPopup<CardUpgradePopup>() is not null;
            foreach (var button in ButtonResourceInfo) button.SetActiveOptimized(hasCard);
            SetText(Text_InputResourceName, product.InputResource?.TitleOne?.Resolve() ?? string.Empty);
            Text_OutputResourceName?.SetParmeter("param", product.TitleOne?.Resolve());
            var baseValue = product.SellValue;
            // A product without state falls back to its base value, which makes the comparison
            // below false and shows the no-bonus container.
            var finalValue = product.State?.SellValue.CurrentValue ?? baseValue;
            // Only a strictly higher value counts: 40 against 50 shows the upgrade container, 40
            // against 40 the plain one.
            var bonus = baseValue < finalValue;
            ContainerProductionUpgrade.SetActiveOptimized(bonus);
            ContainerNoBonus.SetActiveOptimized(!bonus);
            Text_SellValueDescription?.SetParmeter("resource", product.TitleOne?.Resolve());
            SetText(Text_SellValue, CurrencyFormatter.ToFormatted(baseValue, 0));
            SetText(Text_FinalAmount, CurrencyFormatter.ToFormatted(finalValue, 0));
            // The remaining texts describe the bonus, so they are written only when there is one.
            if (!bonus) return;
            SetText(Text_ProductionUpgrade, BonusText(baseValue, finalValue));
            // The bonus comes with the product card's upgrade: its level names it.
            if (product.State?.CurrentUpgrade.CurrentValue is { } upgrade) Text_ProductionUpgradeDescription?.SetParmeter("upgrade", upgrade.Level);
        }

        /// <summary>The input and output products' pictures, put in anew for every binding (the latest wins) and
        /// released when the popup hides.</summary>
        private void ShowProductIcons(IResourceSetting product, WorkstationState state)
        {
            // Releases the icons of the product shown before, so that they do not stay attached to
            // the images about to be reused.
            mProductIcons.Clear();
            ProductPicture.Attach(GameSkinManager, product.InputResource, ImageInputResource, GameObject, IconSize.Small).AddTo(mProductIcons);
            ProductPicture.Attach(GameSkinManager, product, ImageOutputResource, GameObject, IconSize.Large).AddTo(mProductIcons);
            if (state.BarrierSetting?.Factory?.DefaultInventory is not { } cash) return;
            foreach (var image in ImagesDefaultCurrency)
                cash.AttachIcon(image, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(mProductIcons);
        }

        /// <summary>"+25%" for a sale value raised from 40 to 50.</summary>
        public static string BonusText(double baseValue, double finalValue) => "+" + NumberText.Grouped((finalValue / baseValue - 1) * 100, 0) + "%";

        /// <summary>
        /// Shows or hides the gain texts and the coin together, so that no old gain stays visible
        /// when there is no next upgrade.
        /// </summary>
        public override void ChangeNextUpgradeAvailable(bool Status)
        {
            base.ChangeNextUpgradeAvailable(Status);
            foreach (var text in new[] { Text_Needs_Next, Text_Power_Next, Text_Produces_Next, Text_NextCashPerSec })
                text.SetActiveOptimized(Status);
            ImageNextGenerationCoin.SetActiveOptimized(Status);
        }

        /// <summary>
        /// Returns true only when the gains were bound; false means the base refused the offer, or
        /// it lacks a last upgrade or boosts.
        /// </summary>
        public override bool OnNextUpgradeChanged(WorkstationState State, NextUpgradeResult<WorkstationUpgradeSetting, WorkstationBoostContainer> Result)
        {
            // Comes before the check, so that a refused offer also stops the earlier offer's
            // subscription from writing its gains.
            NextUpgradeChangedDisposables.Clear();
            if (!base.OnNextUpgradeChanged(State, Result) || Result.LastUpgrade is not { } last || Result.Boosts is not { } boosts) return false;
            // The need gain is worked out once from the present value, unlike the output and cash
            // gains below, which are recalculated as their inputs change.
            var need = CurrencyFormatter.ToFormattedTimeGain(State.NeedPerSecond.CurrentValue,
                last.GetNeedPerSec(boosts.ProfitMultiplier, boosts.SpeedMultiplier, boosts.ResourceWorkstationProfitMultiplier));
            SetText(Text_Needs_Next, "+" + need);
            SetText(Text_Power_Next, "+" + need);
            // Switch follows the sale value of whichever product is current. The constant 0 for a
            // product without state matters: CombineLatest emits nothing until each source has a
            // value, so without it the gain texts would never be written.
            var saleValue = State.CurrentResource.Select(static product => product?.State?.SellValue ?? (Observable<double>)Observable.Return(0d)).Switch();
            saleValue.CombineLatest(State.CanProducePerSecond, State.OutputBatchSize, static (sale, value, output) => (sale, value, output))
                .Subscribe((this, last, boosts), static (v, s) =>
                {
                    var nextValue = s.last.GetCanProducePerSecond(s.boosts.ResourceWorkstationProfitMultiplier, s.boosts.ProfitMultiplier, s.boosts.SpeedMultiplier, v.sale, true);
                    // The same calculation with 1 in place of the sale value, so the result is set
                    // against the output size and not against the cash per second.
                    var nextOutput = s.last.GetCanProducePerSecond(s.boosts.ResourceWorkstationProfitMultiplier, s.boosts.ProfitMultiplier, s.boosts.SpeedMultiplier, 1, true);
                    SetText(s.Item1.Text_Produces_Next, "+" + CurrencyFormatter.ToFormattedTimeGain(v.output, nextOutput));
                    SetText(s.Item1.Text_NextCashPerSec, " +" + CurrencyFormatter.ToFormattedGain(v.value, nextValue, 0));
                }).AddTo(NextUpgradeChangedDisposables);
            return true;
        }

        public override void LogAnalyticsDataInternal()
        {
            base.LogAnalyticsDataInternal();
            // Passes the gained levels to the factory as well: from 10 to 14 sends 4, and an
            // unchanged level sends nothing.
            if (PopupStartingLevel < PopupCurrentLevel)
                PopupCachedState?.FactoryState?.OnWorkstationUpgraded.OnNext(Math.Max(0, PopupCurrentLevel - PopupStartingLevel));
        }

        /// <summary>
        /// Supplies the analytics call for workstations, with the setting and the level range
        /// received as arguments.
        /// </summary>
        public override void LogAnalyticsEvent(WorkstationSetting? Setting, int From, int To, List<(IRewardSetting Reward, RewardResponse Response)> Rewards) =>
            AnalyticsManager?.OnWorkstationUpgrade(Setting, From, To, Rewards);

        protected override WorkstationSetting? SettingOf(WorkstationState state) => state.Setting?.Value;

        /// <summary>
        /// Lets the bindings above write to text fields that may be unassigned; a null one is
        /// ignored.
        /// </summary>
        private static void SetText(Text? text, string value)
        {
            if (text is not null) text.Value = value;
        }
    }

    /// <summary>A product's picture: its skin's icon where the content has one, else the swatch of its floor colour.</summary>
    public static class ProductPicture
    {
        /// <summary>
        /// Goes before a skin name to form its catalogue key: a skin named Milk is looked up as
        /// Remote/ResourceSkin/Milk.
        /// </summary>
        public const string SkinPrefix = "Remote/ResourceSkin/";

        /// <summary>
        /// The caller owns the returned handle and disposes it to release the icon; where no icon
        /// was attached the handle is empty, so it can be added to a group either way.
        /// </summary>
        public static IDisposable Attach(GameSkinManager? skins, IResourceSetting? product, Image? image, GameObject? context, IconSize size)
        {
            if (image is null) return Disposable.Empty;
            // Hides the image when there is no product, such as a missing input, and shows it
            // again when the next one has a product.
            image.GameObject.SetActiveOptimized(product is not null);
            if (product is null) return Disposable.Empty;
            var catalogue = Tarnwicks.Engine.Assets.AssetSystem.Current?.Catalogue;
            // The skin is used only if there is a manager, a non-empty name and a catalogue entry
            // found by either lookup; if any of these is missing, the circle below is drawn.
            if (skins is not null && product.SkinName is { Length: > 0 } name && catalogue is not null
                && (catalogue.ContainsAsset(SkinPrefix + name) || catalogue.Contains(SkinPrefix + name)))
            {
                // The same image may still carry the swatch colour of an earlier product, which
                // would otherwise stay on under the icon.
                image.Color = Color.White;
                return new SkinIcon<ResourceSkin>(skins, skins.LoadResourceSkin, name).AttachIcon(image, context, size, AppearAnimation.Default);
            }
            image.Sprite = UISystem.Current?.Sprites.Get(GeneratedSprites.Circle);
            image.Color = ResourceColors.Of(product);
            return Disposable.Empty;
        }
    }
}
