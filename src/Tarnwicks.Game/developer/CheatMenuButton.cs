/*
 * Runs the look and clicks of the developer panel's buttons and lists the stories of one chapter
 * as buttons. A CheatMenuButton turns its Processing flag into visible containers and
 * interactivity while enabled, and Setup gives it a single click action. A StoryButtonsContainer
 * rents such buttons from a pool; its Setup must run before AddButton, because it supplies the
 * manager the pool is built with and clears the last chapter. A tap leads to Play, which hides the
 * panel, starts the story and restores the panel from the completion callback.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Serialization;
using Tarnwicks.Story;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.CheatMenu
{
    /// <summary>One command button of the developer panel: its caption, and a busy look while its command runs.</summary>
    public class CheatMenuButton : Behaviour
    {
        [SerializeField] public UIButtonRenderer? ButtonElement;
        [SerializeField] public Text? TextElement;
        [SerializeField] public Image? BackgroundImage;
        [SerializeField] public GameObject? ContainerActive;
        [SerializeField] public GameObject? ContainerProcessing;

        private ReactiveProperty<bool>? mProcessing;
        /// <summary>
        /// Created on first use, so the flag can be set before the button has ever been enabled.
        /// </summary>
        public ReactiveProperty<bool> Processing => mProcessing ??= new ReactiveProperty<bool>(false);

        private IDisposable? mClick;

        public string Caption => TextElement?.Value ?? string.Empty;

        /// <summary>
        /// A ReactiveProperty hands its current value to each new subscriber, so a button enabled
        /// in the middle of a run shows the busy look at once.
        /// </summary>
        protected override void OnEnable() =>
            Processing.SubscribeUntilDisableOrDestroy(busy =>
            {
                ContainerActive.SetActiveOptimized(!busy);
                ContainerProcessing.SetActiveOptimized(busy);
                if (ButtonElement is not null) ButtonElement.CanInteract = !busy;
            }, this);

        /// <summary>A plain entry of a sub-panel: the caption and one click action, no busy look.</summary>
        public void Setup(string text, Action callBack)
        {
            TextElement.SetLocalText(text);
            // Drops the earlier click first: a button set up a second time would otherwise run
            // both the old and the new action.
            mClick?.Dispose();
            mClick = ButtonElement?.OnClickAsObservable().Subscribe(callBack, static (_, a) => a());
        }

        /// <summary>
        /// The click subscription is not tied to disabling, unlike the one on Processing, so it has
        /// to end here.
        /// </summary>
        protected override void OnDestroy() => mClick?.Dispose();
    }

    /// <summary>One chapter group of the story sub-panel: its title and a button per story of that chapter.</summary>
    public class StoryButtonsContainer : Behaviour
    {
        [SerializeField] public Text? TextTitle;
        [SerializeField] public CheatMenuButton? PresetStoryButton;

        public SerializationManager? SerializationManager;
        public CheatMenuController? CheatMenu;
        public StageComponent? StageComponent;

        private ObjectPooler<CheatMenuButton>? mStoryButtonPooler;
        /// <summary>
        /// A null result is not kept, so a preset or parent that arrives later still yields a pool
        /// on the next read.
        /// </summary>
        public ObjectPooler<CheatMenuButton>? StoryButtonPooler =>
            mStoryButtonPooler ??= PresetStoryButton is { } preset && preset.Transform.Parent is { } parent
                ? ObjectPooler<CheatMenuButton>.Create(SerializationManager, parent, preset, 1)
                : null;

        public int StoryNumber { get; private set; }
        public List<StorySetting> Stories { get; } = new();

        public void Setup(SerializationManager? serializationManager, CheatMenuController? cheatMenu, StageComponent? stageComponent, int storyNumber)
        {
            SerializationManager = serializationManager;
            CheatMenu = cheatMenu;
            StageComponent = stageComponent;
            StoryNumber = storyNumber;
            Stories.Clear();
            // Must follow the SerializationManager assignment, since this read may be the one that
            // creates the pool.
            StoryButtonPooler?.Sweep();
            TextTitle.SetLocalText("Chapter " + storyNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        public void AddButton(StorySetting story)
        {
            Stories.Add(story);
            StoryButtonPooler?.Rent(initialize: (button, _) => button.Setup(story.Trigger ?? story.ID ?? string.Empty, () => Play(story)));
        }

        /// <summary>Plays the story again without marking it done, then brings the panel and this sub-panel back.</summary>
        public void Play(StorySetting story)
        {
            CheatMenu?.Hide();
            // Held in a local so the callback returns to the panel that started the story, even if
            // Setup has replaced CheatMenu meanwhile.
            var menu = CheatMenu;
            var parameter = new StageActivateParameter
            {
                SelectedStory = story,
                SkipTriggers = true,
                OnComplete = () =>
                {
                    menu?.Show();
                    menu?.ToggleStoryContainer();
                },
            };
            // A refused story has already called back, which brought the panel back.
            if (StageComponent is null) parameter.OnComplete?.Invoke();
            else if (!StageComponent.Activate(parameter)) CheatMenuController.NotAvailable("Story", "playing a story on the stage");
        }
    }
}
