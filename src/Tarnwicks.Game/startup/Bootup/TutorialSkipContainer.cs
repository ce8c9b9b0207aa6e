using R3;
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Bootup
{
    /// <summary>The developer's question at boot whether to skip the tutorials; either answer is kept in the player
    /// state and lets the boot go on.</summary>
    public class TutorialSkipContainer : Behaviour
    {
        public const string Key = "Remote/Developer/TutorialSkipContainer";

        [SerializeField] public UIButtonRenderer? ButtonSkip;
        [SerializeField] public UIButtonRenderer? ButtonDontSkip;
        public TaskCompletionSource? CompletionSource;
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>Shows the panel; a button's answer completes <paramref name="completionSource"/>.</summary>
        public void Setup(TaskCompletionSource completionSource)
        {
            CompletionSource = completionSource;
            GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable()
        {
            ButtonSkip?.OnClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Answer(true), this);
            ButtonDontSkip?.OnClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Answer(false), this);
        }

        public void Answer(bool skip)
        {
            // A second tap in the same frame finds the question answered.
            if (CompletionSource is not { } source) return;
            CompletionSource = null;
            if (GameStateManager?.PlayerState is { } player) player.IsTutorialSkip = skip;
            GameObject.SetActiveOptimized(false);
            source.TrySetResult();
        }

        public static readonly ViewTemplate Template = new(Key, b =>
        {
            var root = b.Root(nameof(TutorialSkipContainer)).Add<TutorialSkipContainer>(out var panel);
            var frame = PopupLayout.Build(b, root, "Bootup.TutorialSkip.Title", height: 600, withClose: false);
            PopupLayout.Message(b, frame.Body, "Bootup.TutorialSkip.Message", bottom: 200);
            panel.ButtonDontSkip = PopupLayout.ActionButton(b, frame.Body, "DontSkip", "Bootup.TutorialSkip.DontSkip", UIColors.Primary, AnchorPreset.Bottom, x: -200);
            panel.ButtonSkip = PopupLayout.ActionButton(b, frame.Body, "Skip", "Bootup.TutorialSkip.Skip", UIColors.Secondary, AnchorPreset.Bottom, x: 200);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>Files the panel in the catalogue.</summary>
        public static void Register(AssetCatalogue catalogue)
        {
            if (!catalogue.Contains(Key)) catalogue.Register(Template);
        }
    }
}
