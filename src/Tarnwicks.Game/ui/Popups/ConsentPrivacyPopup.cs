/*
 * Asks the player for a birth date, acceptance of the policy and a choice on personalized ads, and
 * hands the result back as a task. ShowAsync creates the pending answer, starts the banner load
 * and activates the object; OnEnable binds pickers and toggles to reactive properties; Continue
 * hides the panel, reads those properties and completes the task. Subscriptions end on disable, so
 * each showing binds again, while the properties keep the choices until OnDestroy. Picker entry 0
 * means nothing chosen, and entry i maps to index i - 1 of its cached list.
 */
using System.Numerics;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Skin;

namespace Tarnwicks.UI
{
    /// <summary>
    /// The age gate and privacy consent of the boot: a birth date (only the year counts), the acceptance of the privacy
    /// policy and terms, and the choice of personalized ads. Continue hands back the answer. A plain boot view, shown by
    /// activating it.
    /// </summary>
    public class ConsentPrivacyPopup : Behaviour
    {
        /// <summary>
        /// The year list runs from the newest year down, so FirstYear is the larger bound:
        /// FillCalendar adds 2020, 2019 and so on to 1920, both ends included, which makes 101
        /// entries.
        /// </summary>
        public const int FirstYear = 2020;
        public const int LastYear = 1920;
        /// <summary>
        /// RebuildDays counts days with this year while Year is 0. 2019 is a common year, so
        /// February offers 28 days until a year is picked; Year itself stays 0, so the number does
        /// not reach the age.
        /// </summary>
        public const int NoYearChosen = 2019;

        /// <summary>
        /// Keys in calendar order, matching CachedMonths. ShowCaptions puts one placeholder in
        /// front, so picker entry 3 shows the March key and yields CachedMonths[2], which is 3;
        /// another order would store the wrong month.
        /// </summary>
        public static readonly string[] MonthsKey =
        {
            "Popups.PrivacyPolicy.Month.Jan", "Popups.PrivacyPolicy.Month.Feb", "Popups.PrivacyPolicy.Month.Mar", "Popups.PrivacyPolicy.Month.Apr",
            "Popups.PrivacyPolicy.Month.May", "Popups.PrivacyPolicy.Month.Jun", "Popups.PrivacyPolicy.Month.Jul", "Popups.PrivacyPolicy.Month.Aug",
            "Popups.PrivacyPolicy.Month.Sep", "Popups.PrivacyPolicy.Month.Oct", "Popups.PrivacyPolicy.Month.Nov", "Popups.PrivacyPolicy.Month.Dec",
        };
        /// <summary>
        /// Caption of entry 0 in the year picker, the entry that stands for no year chosen.
        /// </summary>
        public const string YearKey = "Popups.PrivacyPolicy.Year";

        /// <summary>The player's answer and the two age rules.</summary>
        public class Response
        {
            /// <summary>
            /// Whole years from GetAge. An unchosen year or a birth date that is not yet past also
            /// gives 0, which lands on the restrictive side of both age rules.
            /// </summary>
            public int Age;
            public bool AllowPersonalizeAdsUser;
            /// <summary>
            /// Computed at each read, so it follows later changes to either field. With the
            /// player's consent given, age 15 still yields false and 16 yields true.
            /// </summary>
            public bool AllowPersonalizeAdsSystem => DetermineAllowPersonalizedAdsGDPR(Age, AllowPersonalizeAdsUser);

            /// <summary>Personalized ads only above the age of 15.</summary>
            public static bool DetermineAllowPersonalizedAdsGDPR(int Age, bool AllowPersonalizedAdsUser) => AllowPersonalizedAdsUser && Age > 15;

            /// <summary>Children below 13 get no data collected.</summary>
            public static bool DetermineRestrictCollectInformationCOPPA(int Age) => Age < 13;
        }

        /// <summary>The message, whose policy and terms links open their pages.</summary>
        [SerializeField] public LocalizedText? TextMessage;
        [SerializeField] public ValuePicker? DropDownMonth;
        [SerializeField] public ValuePicker? DropDownDay;
        [SerializeField] public ValuePicker? DropDownYear;
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField] public GameObject? ButtonContinueDisable;
        [SerializeField] public GameObject? Container_PP_TOS_On;
        [SerializeField] public GameObject? Container_PP_TOS_Off;
        [SerializeField] public GameObject? ContainerPersonalizedAdsOn;
        [SerializeField] public GameObject? ContainerPersonalizedAdsOff;
        [SerializeField] public UIButtonRenderer[] Button_PP_TOS_Toggle = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer[] ButtonPersonalizedAdsToggle = Array.Empty<UIButtonRenderer>();
        [SerializeField, Optional] public Image? ImageBanner;
        [SerializeField, Optional] public GameObject? ContainerLoader;

        /// <summary>
        /// The numbers behind the picker entries, without the placeholder. Each list has to match
        /// the options its picker shows, or a pick would read the wrong number or run past the end.
        /// </summary>
        public readonly List<int> CachedDays = new();
        public readonly List<int> CachedMonths = new();
        public readonly List<int> CachedYears = new();
        public ReactiveProperty<bool> AllowPersonalizedAds { get; } = new(false);
        public ReactiveProperty<bool> AcceptPrivacyPolicy { get; } = new(false);
        /// <summary>
        /// In Day, Month and Year 0 means not chosen, a value that no real date part takes;
        /// RebuildDays and AgeOn test for it.
        /// </summary>
        public ReactiveProperty<int> Day { get; } = new(0);
        public ReactiveProperty<int> Month { get; } = new(0);
        public ReactiveProperty<int> Year { get; } = new(0);

        /// <summary>
        /// Pending answer of the latest ShowAsync; null before the first showing and again once
        /// Continue has taken it.
        /// </summary>
        private TaskCompletionSource<Response>? mAnswer;
        private AnalyticsManager? AnalyticsManager;
        private LocalizationManager? LocalizationManager;

        /// <summary>Today (tests set another day).</summary>
        public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

        /// <summary>
        /// Injected managers stay nullable and their uses check for null, so the panel also runs
        /// without them: no analytics calls, and the date captions show their keys.
        /// </summary>
        [Inject]
        public void Construct(AnalyticsManager analyticsManager, LocalizationManager localizationManager)
        {
            AnalyticsManager = analyticsManager;
            LocalizationManager = localizationManager;
        }

        private GameConfigManager? GameConfigManager;

        [Inject]
        public void ConstructConfig(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        public const string BannerSkinName = "BannerSkin";
        private GameSkinManager? GameSkinManager;

        [Inject]
        public void ConstructSkins(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        /// <summary>The banner's load of the latest showing, for whoever waits on it.</summary>
        public Task BannerLoad { get; private set; } = Task.CompletedTask;

        /// <summary>The remote privacy banner; while it loads the loader stands in its place. A banner that does not come
        /// leaves the picture empty, and the panel works without it.</summary>
        private async Task LoadBannerAsync()
        {
            // The part before the first await runs inside the ShowAsync call, so the loader
            // already stands in for the picture while the skin is being fetched.
            ContainerLoader.SetActiveOptimized(true);
            ImageBanner?.GameObject.SetActiveOptimized(false);
            try
            {
                // Without a skin manager there is nothing to load, but the return still passes
                // through finally, which takes the loader down again.
                if (GameSkinManager is not { } skins) return;
                var (handle, skin) = await skins.LoadPrivacyPopupBannerSkinPreset(BannerSkinName);
                // Given back with the panel; a panel already gone gives it back at once.
                if (IsMissing(this) || !GameObject.ActiveInHierarchy) handle.Dispose();
                else handle.DisposeWhenDisableOrDestroy(this);
                // The object can be destroyed during the await, so it has to be checked again
                // before the picture is touched.
                if (IsMissing(this)) return;
                if (ImageBanner is not null && skin?.ImageBanner is { } picture) ImageBanner.Sprite = picture;
            }
            finally
            {
                // Reached after success, early return and a failed load alike, so none of them
                // leaves the loader standing. A failure still travels on into the BannerLoad task.
                if (!IsMissing(this))
                {
                    ContainerLoader.SetActiveOptimized(false);
                    ImageBanner?.GameObject.SetActiveOptimized(true);
                }
            }
        }

        public Task<Response> ShowAsync()
        {
            AnalyticsManager?.OnShowConsentPopup();
            // With asynchronous continuations the code awaiting the answer does not run inside the
            // TrySetResult call in Continue.
            var answer = mAnswer = new TaskCompletionSource<Response>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The panel does not wait for its banner: the task is kept for whoever wants to wait,
            // and ForgetWithException takes over its outcome here.
            BannerLoad = LoadBannerAsync();
            BannerLoad.ForgetWithException();
            GameObject.SetActiveOptimized(true);
            ButtonContinueDisable.SetActiveOptimized(true);
            ButtonContinue.SetActiveOptimized(false);
            // Bound after activation because the subscription lasts only until the object is
            // disabled. Hide ends it, and the next ShowAsync binds anew.
            ButtonContinue?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Continue(), this);
            return answer.Task;
        }

        public void Hide() => GameObject.SetActiveOptimized(false);

        protected override void OnEnable()
        {
            // A config missing anywhere along the chain leaves defaults null instead of throwing,
            // and the message still gets both of its parameters.
            var defaults = GameConfigManager?.ConfigInternal?.Setting?.Defaults;
            TextMessage?.SetParmeters(new Dictionary<string, object?> { ["privacy"] = defaults?.PrivacyPolicyURL ?? "", ["terms"] = defaults?.TermsOfSeviceURL ?? "" });
            // Only the year and the acceptance unlock Continue: year 2000 with acceptance gives
            // true, year 0 gives false. Day and month may stay open because AgeOn fills them in. A
            // reactive property emits its current value on subscription, so the two button faces
            // are set at once.
            Day.CombineLatest(Month, Year, AcceptPrivacyPolicy, static (_, _, year, accepted) => year > 0 && accepted)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (live, p) =>
                {
                    p.ButtonContinue.SetActiveOptimized(live);
                    p.ButtonContinueDisable.SetActiveOptimized(!live);
                }, this);
            // Runs before the pickers are subscribed, so the cached lists are filled by the time a
            // pick is looked up in them.
            FillCalendar();
            // Entry 0 resets the year to 0; entry 21 reads CachedYears[20], the year 2000. The
            // value is stored before RebuildDays, which reads it to tell whether February has 28
            // or 29 days.
            DropDownYear?.OnValueChanged.SubscribeWithStateUntilDisableOrDestroy(this, static (i, p) => { p.Year.Value = i == 0 ? 0 : p.CachedYears[i - 1]; p.RebuildDays(); }, this);
            DropDownMonth?.OnValueChanged.SubscribeWithStateUntilDisableOrDestroy(this, static (i, p) => { p.Month.Value = i == 0 ? 0 : p.CachedMonths[i - 1]; p.RebuildDays(); }, this);
            DropDownDay?.OnValueChanged.SubscribeWithStateUntilDisableOrDestroy(this, static (i, p) => p.Day.Value = i == 0 ? 0 : p.CachedDays[i - 1], this);
            foreach (var button in Button_PP_TOS_Toggle)
                button.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.AcceptPrivacyPolicy.Value = !p.AcceptPrivacyPolicy.Value, this);
            foreach (var button in ButtonPersonalizedAdsToggle)
                button.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.AllowPersonalizedAds.Value = !p.AllowPersonalizedAds.Value, this);
            // The first emission comes with the subscription, so a panel enabled again shows the
            // choice it still holds; the ads switch below works the same way.
            AcceptPrivacyPolicy.SubscribeWithStateUntilDisableOrDestroy(this, static (on, p) =>
            {
                p.Container_PP_TOS_On.SetActiveOptimized(on);
                p.Container_PP_TOS_Off.SetActiveOptimized(!on);
            }, this);
            AllowPersonalizedAds.SubscribeWithStateUntilDisableOrDestroy(this, static (on, p) =>
            {
                p.ContainerPersonalizedAdsOn.SetActiveOptimized(on);
                p.ContainerPersonalizedAdsOff.SetActiveOptimized(!on);
            }, this);
        }

        private void FillCalendar()
        {
            // OnEnable calls this at each showing, so the lists are emptied first; otherwise the
            // years and months would be added a second time.
            CachedYears.Clear();
            for (var year = FirstYear; year >= LastYear; year--) CachedYears.Add(year);
            CachedMonths.Clear();
            for (var month = 1; month <= 12; month++) CachedMonths.Add(month);
            // Before any pick the day list has the length of February in the current year, 28 or
            // 29 entries. The first month or year pick replaces it through RebuildDays.
            FillDays(DateTime.DaysInMonth(Now().Year, 2));
            // A fast start can open the popup before the language database is in: the captions follow it.
            if (LocalizationManager is { } localization)
                localization.ActiveDatabase.SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.ShowCaptions(), this);
            else ShowCaptions();
        }

        /// <summary>The year and month entries in the shown language; the choices made stay.</summary>
        private void ShowCaptions()
        {
            // The placeholder goes in front, so the picker has one entry more than the cached
            // list, which is why the handlers subtract 1.
            DropDownYear?.SetOptions(new[] { TextOf(YearKey) }.Concat(CachedYears.Select(static y => y.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            DropDownMonth?.SetOptions(new[] { "mm" }.Concat(MonthsKey.Select(TextOf)));
        }

        /// <summary>
        /// Without a localization manager the key itself becomes the caption, so the number and
        /// order of the entries stay the same.
        /// </summary>
        private string TextOf(string key) => LocalizationManager is { } l ? l.Resolve(l.Find(key), null) : key;

        /// <summary>The days of the chosen month (January, and 2019, when none is chosen); a chosen day past the end
        /// moves to the last day.</summary>
        public void RebuildDays()
        {
            // Month 4 with year 2000 gives 30 days, month 2 without a year gives 28, and a year
            // without a month gives the 31 of January.
            var year = Year.Value > 0 ? Year.Value : NoYearChosen;
            var month = Month.Value > 0 ? Month.Value : 1;
            FillDays(DateTime.DaysInMonth(year, month));
        }

        private void FillDays(int count)
        {
            // The list is refilled before the picker gets its options, so a pick from the new
            // options finds its number at i - 1. It is filled even when there is no picker.
            CachedDays.Clear();
            for (var day = 1; day <= count; day++) CachedDays.Add(day);
            if (DropDownDay is not { } picker) return;
            picker.SetOptions(new[] { "dd" }.Concat(CachedDays.Select(static d => d.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }

        /// <summary>Whole years since the chosen birthday; 0 when it is not in the past.</summary>
        public int GetAge() => AgeOn(Year.Value, Month.Value, Day.Value, Now());

        /// <summary>Whole years from the birth date to now: a year counts once its birthday has come. A month or day
        /// left unchosen counts as the last one possible, so an unknown date never makes the player older than they
        /// may be and the age limits are never passed early. A 29 February birthday comes on 1 March in other years.</summary>
        public static int AgeOn(int birthYear, int birthMonth, int birthDay, DateTime now)
        {
            // Turns away the unchosen year 0 and years that DateTime cannot hold, for which
            // DaysInMonth would throw.
            if (birthYear < 1 || birthYear > DateTime.MaxValue.Year) return 0;
            var month = birthMonth is >= 1 and <= 12 ? birthMonth : 12;
            var last = DateTime.DaysInMonth(birthYear, month);
            // A day the month lacks is pulled back, 31 in February 2011 to 28, so that the
            // DateTime constructor below gets a real date.
            var day = birthDay >= 1 ? Math.Min(birthDay, last) : last;
            var birth = new DateTime(birthYear, month, day);
            if (now <= birth) return 0;
            var age = now.Year - birthYear;
            // Takes a year off while this year's birthday is still ahead. Birth year 2010 with
            // nothing else chosen becomes 31 December 2010; on 15 June 2024 the difference of 14
            // then drops to 13.
            if (now.Month < month || (now.Month == month && now.Day < day)) age--;
            return Math.Max(0, age);
        }

        private CanvasScaler? mScaler;
        private bool mScalerLooked;

        /// <summary>The panel's scale under a canvas scaler: 1.35 while the scaler matches the width, 1 while it matches
        /// the height, in between as it leans.</summary>
        public static float ScaleFor(float match) => 1.35f + (1f - 1.35f) * Math.Clamp(match, 0f, 1f);

        // The scaler's match follows the screen's aspect, so the panel follows it every frame.
        protected override void Update()
        {
            // The parent search runs once and its result is kept even when nothing was found, so a
            // panel moved under a scaler later does not pick it up.
            if (!mScalerLooked)
            {
                mScaler = GetComponentInParent<CanvasScaler>(includeInactive: true);
                mScalerLooked = true;
            }
            if (mScaler is null || IsMissing(mScaler)) return;
            // A match of 0.5 gives 1.35 - 0.35 * 0.5 = 1.175. The scale is written in each frame,
            // so a scale set on this transform elsewhere does not last.
            var s = ScaleFor(mScaler.MatchWidthOrHeight);
            Transform.LocalScale = new Vector3(s, s, 1);
        }

        public void Continue()
        {
            Hide();
            // The choices can still be read after Hide because disabling ends the subscriptions
            // but leaves the properties alone.
            var response = new Response { Age = GetAge(), AllowPersonalizeAdsUser = AllowPersonalizedAds.Value };
            AnalyticsManager?.OnHideConsentPopup(response.Age, response.AllowPersonalizeAdsUser);
            // The field is cleared before the task completes, so a second call finds null and
            // cannot answer twice.
            var answer = mAnswer;
            mAnswer = null;
            answer?.TrySetResult(response);
        }

        protected override void OnDestroy()
        {
            // Disposed on destroy and not on disable, because Continue reads the values after
            // hiding and a later showing starts from them.
            AllowPersonalizedAds.Dispose();
            AcceptPrivacyPolicy.Dispose();
            Day.Dispose();
            Month.Dispose();
            Year.Dispose();
        }

        /// <summary>
        /// Instantiated inactive, so that OnEnable does not run before ShowAsync activates the
        /// panel, when the fields wired below are already set.
        /// </summary>
        public static readonly ViewTemplate Template = new("Bootup/ConsentPrivacyPopup", b =>
        {
            var ink = b.Color("text", UIColors.Ink);
            var root = b.Root(nameof(ConsentPrivacyPopup)).Add<ConsentPrivacyPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.PrivacyPolicy.Title", height: 1320, withClose: false);
            var message = PopupLayout.Message(b, frame.Body, "Popups.PrivacyPolicy.Message", bottom: 860);
            // The message has to catch pointer hits, otherwise a tap on one of its links would not
            // reach the ClickableTMP beside it.
            message.RaycastTarget = true;
            message.GameObject.AddComponent<ClickableTMP>().textMessage = message;
            popup.TextMessage = message.GameObject.GetComponent<LocalizedText>();
            frame.Body.Child("Birth", out var birth);
            birth.Anchor(AnchorPreset.StretchTop, 0, -200, 0, 150)
                .Add<HorizontalLayoutGroup>(g => { g.Spacing = 16; g.ChildControlWidth = true; g.ChildControlHeight = true; g.ChildForceExpandWidth = true; g.ChildForceExpandHeight = true; });
            // The weights share out the row's spare width, and the day gets less than the month
            // and year because its entries are two digits at most.
            popup.DropDownDay = Picker(b, birth, "Day", 0.8f);
            popup.DropDownMonth = Picker(b, birth, "Month", 1.1f);
            popup.DropDownYear = Picker(b, birth, "Year", 1.1f);
            var (acceptButton, acceptOn, acceptOff) = Switch(b, frame.Body, "AcceptPolicy", "Popups.PrivacyPolicy.Accept", -400);
            var (adsButton, adsOn, adsOff) = Switch(b, frame.Body, "PersonalizedAds", "Popups.PrivacyPolicy.PersonalizedAds", -560);
            frame.Body.Child("Banner", out var banner);
            // The banner and its loader take the same rectangle, 170 high at -710, so swapping one
            // for the other does not move the layout. The banner ignores pointer hits.
            banner.Anchor(AnchorPreset.StretchTop, 0, -710, 0, 170).Image(Color.White, out var bannerImage, ImageShape.Rectangle);
            bannerImage.PreserveAspect = true;
            bannerImage.RaycastTarget = false;
            popup.ImageBanner = bannerImage;
            frame.Body.Child("BannerLoader", out var loader);
            loader.Anchor(AnchorPreset.StretchTop, 0, -710, 0, 170).Panel(b.Color("box", UIColors.Track), radius: 20, edge: 6);
            popup.ContainerLoader = loader.GameObject;
            popup.Button_PP_TOS_Toggle = new[] { acceptButton };
            popup.Container_PP_TOS_On = acceptOn;
            popup.Container_PP_TOS_Off = acceptOff;
            popup.ButtonPersonalizedAdsToggle = new[] { adsButton };
            popup.ContainerPersonalizedAdsOn = adsOn;
            popup.ContainerPersonalizedAdsOff = adsOff;
            popup.ButtonContinue = PopupLayout.ActionButton(b, frame.Body, "Continue", "Popups.PrivacyPolicy.Continue", UIColors.Primary, AnchorPreset.Bottom, width: 420);
            // A plain panel without a button component, as wide as the real Continue button and at
            // the same bottom anchor. OnEnable shows one of the two at a time.
            frame.Body.Child("ContinueDisabled", out var disabled);
            disabled.Anchor(AnchorPreset.Bottom, 0, 0, 420, 140).Panel(UIColors.Disabled, edge: 8)
                .Child("Label", l => l.Stretch(16, 8, 16, 16).Text(string.Empty, b.FontSize("label", 46), Color.White, bold: true)
                    .Add<LocalizedStaticText>(t => t.Reference = "Popups.PrivacyPolicy.Continue"));
            popup.ButtonContinueDisable = disabled.GameObject;
            _ = ink;
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Builds one date picker: a box with a caption, an arrow on either side and a drop-down
        /// list. The options come later from FillCalendar and RebuildDays; the weight is the
        /// picker's share of the row.
        /// </summary>
        private static ValuePicker Picker(UIBuilder b, UINode row, string name, float weight)
        {
            row.Child(name, out var node);
            node.LayoutElement(flexibleWidth: weight).Panel(b.Color("box", UIColors.Track), radius: 20, edge: 6).Add<ValuePicker>(out var picker);
            node.Child("Caption").Stretch(52, 8, 52, 14).Text(string.Empty, b.FontSize("body", 36), b.Color("text", UIColors.Ink), out var caption, bold: true);
            caption.Wrap = false;
            picker.Caption = caption;
            // A single upward sprite serves both arrows, turned by 90 degrees one way or the
            // other.
            picker.Previous = Arrow(b, node, "Previous", AnchorPreset.Left, GeneratedSprites.ArrowUp, 90);
            picker.Next = Arrow(b, node, "Next", AnchorPreset.Right, GeneratedSprites.ArrowUp, -90);
            ValuePickerList.Add(b, node, picker, 60, 60, b.FontSize("body", 36), visibleRows: 4);
            return picker;
        }

        /// <summary>
        /// The transparent 56 by 110 image is the touch area, larger than the 40 by 40 icon, and
        /// the icon lets hits through to it. The offset of 4 changes sign with the side, so both
        /// arrows sit inside the box.
        /// </summary>
        private static Button Arrow(UIBuilder b, UINode parent, string name, AnchorPreset at, string sprite, float rotation)
        {
            parent.Child(name, out var node);
            node.Anchor(at, at == AnchorPreset.Left ? 4 : -4, 0, 56, 110).Image(Color.Clear, out var hit).Add<Button>(out var button);
            hit.RaycastTarget = true;
            button.TargetGraphic = hit;
            node.Child("Icon", i => i.Anchor(AnchorPreset.Center, 0, 0, 40, 40).Rotation(rotation)
                .Sprite(b.Sprites.Get(sprite), UIColors.Secondary, out var icon).Do(() => icon.RaycastTarget = false));
            return button;
        }

        /// <summary>
        /// Builds a checkbox row. The transparent image covers the whole row, so a tap on the label
        /// toggles as well as one on the box; the caller gets the button and the two faces to
        /// switch.
        /// </summary>
        private static (UIButtonRenderer Button, GameObject On, GameObject Off) Switch(UIBuilder b, UINode parent, string name, string key, float y)
        {
            parent.Child(name, out var node);
            node.Anchor(AnchorPreset.StretchTop, 0, y, 0, 130).Image(Color.Clear, out var hit).Add<UIButtonRenderer>(out var button);
            hit.RaycastTarget = true;
            button.TargetGraphic = hit;
            button.PressedScale = 1;
            node.Child("Box", out var box);
            box.Anchor(AnchorPreset.Left, 0, 0, 96, 96).Panel(b.Color("box", UIColors.Track), radius: 20, edge: 6);
            box.Child("On", out var on);
            on.Stretch(14, 12, 14, 18).Sprite(b.Sprites.Get(GeneratedSprites.Check), UIColors.Primary, out var check);
            check.RaycastTarget = false;
            // Deliberately bare: the unchecked state is the empty box, yet the popup still has an
            // object to switch against the check mark.
            box.Child("Off", out var off);
            off.Stretch();
            // Starts 130 from the left, past the 96 wide box with a gap of 34, and is 130 narrower
            // than the row, so it ends at the row's right edge.
            node.Child("Label").Anchors(Vector2.Zero, Vector2.One).Pivot(0, 0.5f).Position(130, 0).Size(-130, 0)
                .Text(string.Empty, b.FontSize("body", 36), b.Color("text", UIColors.Ink), TextAnchor.MiddleLeft)
                .Add<LocalizedStaticText>(t => t.Reference = key);
            return (button, on.GameObject, off.GameObject);
        }
    }
}
