using System.Globalization;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The travel screen: where the player is going, and a bar that fills while the trip loads.</summary>
    public class EventLoadingComponent : Behaviour
    {
        public const string MainFactoryTitleKey = "Factory.Travel.Title";
        public const string MainFactoryDescriptionKey = "Factory.Travel.MainFactory.Decription";
        public const float FillSeconds = 3f;

        [SerializeField] public GameObject? Container;
        [SerializeField] public LocalizedText? TextFactoryName;
        [SerializeField] public LocalizedText? TextTravelInfo;
        [SerializeField] public Text? TextProgress;
        [SerializeField] public Image? ImageProgressBar;

        public readonly ContentTextComponent MainFactoryTitle = ContentTextComponent.Create(MainFactoryTitleKey);
        public readonly ContentTextComponent MainFactoryDescription = ContentTextComponent.Create(MainFactoryDescriptionKey);

        /// <summary>The percentage a fill reads as: the fill times 100, cut to a whole number.</summary>
        public static string ProgressText(float fill) => ((int)(fill * 100)).ToString(CultureInfo.InvariantCulture) + "%";

        /// <summary>Shows the screen for the trip to the event (the main factory for none); completes when the bar is
        /// full, or when the screen goes away first.</summary>
        public Task SetupAsync(EventSetting? Event)
        {
            Container.SetActiveOptimized(true);
            if (Event is not null)
            {
                TextFactoryName?.SetLocalText(Event.Title);
                TextTravelInfo?.SetLocalText(Event.FactoryLoadingMessage);
            }
            else
            {
                TextFactoryName?.SetLocalText((object)MainFactoryTitle);
                TextTravelInfo?.SetLocalText((object)MainFactoryDescription);
            }
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var from = ImageProgressBar?.FillAmount ?? 0f;
            SetFill(from);
            FrameTween.Run(FillSeconds, GameObject, t => SetFill(from + (1f - from) * t), () =>
            {
                done.TrySetResult();
                if (mKept && !GameObject.IsMissing()) Destroy(GameObject);
            });
            return done.Task;
        }

        private bool mKept;
        private IDisposable? mCover;

        /// <summary>Keeps the screen over the next scene until its bar is full, then takes it away; the cover lock is
        /// held for as long as the screen stands over that scene.</summary>
        public void KeepThroughLoad(Tarnwicks.Utils.ExecutionLock? cover = null)
        {
            if (mKept) return;
            mKept = true;
            mCover = cover?.Lock(CoverLockTag);
            GameObject.SetParent(null, worldPositionStays: false);
            GameObject.DontDestroyOnLoad();
        }

        public const string CoverLockTag = "EventLoadingComponent.Travel";

        protected override void OnDestroy()
        {
            mCover?.Dispose();
            mCover = null;
        }

        private void SetFill(float fill)
        {
            if (ImageProgressBar is { } bar) bar.FillAmount = fill;
            TextProgress.SetLocalText(ProgressText(fill));
        }
    }
}
