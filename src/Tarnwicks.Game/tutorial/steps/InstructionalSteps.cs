using System.Collections;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Story;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>A step that talks: a narrating character and a bubble that pages its dialogue, on the dimmed screen
    /// with every other input blocked. One run at a time keeps its narration in the step.</summary>
    public abstract class BaseTutorialInstructionalSetting : BaseTutorialStepSetting
    {
        private const string LogTag = "TutorialNarration";

        [JsonProperty("character")] public StorySceneCharacter? Character;
        [JsonProperty("speech")] public StorySceneSpeech? Speech;
        [JsonProperty("dialogue")] public List<ContentText>? Dialogue;

        /// <summary>The character and bubble of the current run.</summary>
        [JsonIgnore] public CompositeDisposable NarrationDispoable = new();
        /// <summary>The page routine of the current run: each advance shows the next page.</summary>
        [JsonIgnore] public IEnumerator? NarrationEnumerator;

        protected override CompositeDisposable Setup(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            NarrationDispoable = new CompositeDisposable();
            var set = base.Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            if (Character is { } character) SetupCharacterAsync(GameScene, TutorialController, character, NarrationDispoable).ForgetWithException();
            NarrationEnumerator = MoveNextSpeech(TutorialController, GameScene);
            NarrationEnumerator.MoveNext();
            set.Add(NarrationDispoable);
            // The floor stays draggable under the narration, so what it points at can always be reached.
            set.Add(DisableOtherItemsInteraction(GameScene, LockCamera: false));
            TutorialController.HighlightContainer.SetActiveOptimized(true);
            set.Add(new DisposableAction(() => TutorialController.HighlightContainer.SetActiveOptimized(false)));
            return set;
        }

        private async Task SetupCharacterAsync(GameScene GameScene, TutorialController TutorialController, StorySceneCharacter Character, CompositeDisposable NarrationDispoable)
        {
            if (GameScene.StageComponent is not { } stage || TutorialController.NarrationContainer is not { } parent) return;
            StoryCharacterComponent? view;
            try { view = await stage.CreateCharacterAsync(Character.Skin, parent); }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, nameof(SetupCharacterAsync), e, Character.Skin);
                return;
            }
            if (view is null)
            {
                Debugger.LogError(LogTag, "The narrator did not load", Character.Skin);
                return;
            }
            view.Setup(Character);
            view.GameObject.SetActiveOptimized(true);
            // A narration that has already ended takes the late character away at once.
            NarrationDispoable.Add(new DisposableAction(() => { if (!EngineObject.IsMissing(view)) EngineObject.Destroy(view.GameObject); }));
        }

        /// <summary>The pages: the first advance shows page one, each further advance the next; the last page stays
        /// until the narration is disposed.</summary>
        protected IEnumerator MoveNextSpeech(TutorialController TutorialController, GameScene GameScene)
        {
            if (Speech is not { } speech || GameScene.StageComponent is not { } stage || TutorialController.NarrationContainer is not { } parent) yield break;
            var (bubble, token) = stage.GetSpeechPrefab(speech.Skin, parent);
            NarrationDispoable.Add(token);
            if (bubble is null) yield break;
            if (Dialogue is null)
            {
                if (speech.Dialogue is null) yield break;
                bubble.Setup(speech, parent);
                bubble.GameObject.SetActiveOptimized(true);
                yield break;
            }
            foreach (var page in Dialogue)
            {
                speech.Dialogue = page;
                bubble.Setup(speech, parent);
                bubble.GameObject.SetActiveOptimized(true);
                yield return null;
            }
        }

        /// <summary>Pages on taps until the dialogue is over.</summary>
        protected IEnumerator PageDialogue(CompositeDisposable Container)
        {
            while (true)
            {
                var tap = AttachToSkip(Container);
                while (tap.MoveNext()) yield return tap.Current;
                if (NarrationEnumerator is null || !NarrationEnumerator.MoveNext()) yield break;
            }
        }
    }

    /// <summary>Narration only: the first page, lifted goal row, and a tap ends it.</summary>
    public class TutorialNarration : BaseTutorialInstructionalSetting
    {
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var set = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var frame = AttachTimerFrame(1, set);
            while (frame.MoveNext()) yield return frame.Current;
            set.Add(BringGoalToForward(FactoryComponent));
            var tap = AttachToSkip(set);
            while (tap.MoveNext()) yield return tap.Current;
            set.Dispose();
        }
    }

    /// <summary>Lasts one frame and changes nothing; code uses it to reach the step operations.</summary>
    public class TutorialEmptyStep : BaseTutorialInstructionalSetting
    {
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            yield return null;
        }
    }

    /// <summary>Waits until the factory floor is back; it needs no state lock.</summary>
    public class TutorialWaitForGameInterface : BaseTutorialStepSetting
    {
        public override bool ShouldLockPlayerState() => false;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var set = base.Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            // The floor must still be current a frame later: a popup that closes to open the next passes through it
            // within the same frame.
            var wait = AttachTimerFrameOnInterface(1, GameScene, GameInterfaces.Gameplay, set);
            while (wait.MoveNext()) yield return wait.Current;
            set.Dispose();
        }
    }
}
