/*
 * Teaches the two boosts on the factory floor, the TV's ad boost and the speaker's, as coroutine
 * steps that point a hand at one control at a time and wait for the player. TutorialAdBoost ends
 * with the TV popup open and TutorialAdBoostStepTwo picks it up from there, so they have to run in
 * that order; the speaker step covers its own popup from opening to closing. Each step waits by
 * draining an inner enumerator, and keeps its pointers, enabled controls and subscriptions in
 * disposables that are released as a stage ends.
 */
using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.State;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Utils;
using Tarnwicks.Extension;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Entity.TimeBasedBoost;
using Tarnwicks.Story;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>Whether the speaker step has the player start the boost (only when online).</summary>
    public struct ForceActivateBoost
    {
        public bool CanActivate;
    }

    /// <summary>Points at the TV on the HUD and ends with its popup open for the next step.</summary>
    public class TutorialAdBoost : BaseTutorialPopupStep
    {
        public static readonly Vector2 PointerOffset = new(0, 0.5f);

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var popup = Popups(GameScene)?.GetPopup<AdProfitBoostPopup>();
            // Both exits come before Setup, so a missing popup or TV ends the step with nothing to
            // release.
            if (popup is null || FactoryComponent.AdBoostComponent is not { } tv) yield break;
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var sub = new CompositeDisposable();
            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, sub);
            while (floor.MoveNext()) yield return floor.Current;
            // A TV without its own button component is pointed at as a whole; the cast gives both
            // sides of ?? a common type.
            var button = tv.ButtonComponent ?? (Tarnwicks.Engine.Component)tv;
            sub.Add(UIElementEnableInteraction(button));
            sub.Add(SetHandPointer(TutorialController, button, PointerOffset, 0));
            var opened = WaitVisible(popup, true, sub);
            while (opened.MoveNext()) yield return opened.Current;
            NarrationDispoable.Dispose();
            sub.Dispose();
            container.Clear();
        }
    }

    /// <summary>With the TV popup open: watch the ad, then close the popup.</summary>
    public class TutorialAdBoostStepTwo : BaseTutorialPopupStep
    {
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var popup = Popups(GameScene)?.GetPopup<AdProfitBoostPopup>();
            var container = new CompositeDisposable();
            // Two frames pass before anything is checked or set up; the timer lives in container,
            // which is why the early exit below has to dispose it too.
            var settle = AttachTimerFrame(2, container);
            while (settle.MoveNext()) yield return settle.Current;
            if (popup is null || FactorySetting.State is not { } state)
            {
                container.Dispose();
                yield break;
            }
            container.Add(Setup(GameScene, FactorySetting, FactoryComponent, TutorialController));
            var sub = new CompositeDisposable();
            container.Add(sub);
            sub.Add(PointInPopup(TutorialController, popup, popup.Button_ShowAd));
            var watched = AttachToSubject(state.OnAdBoostActivated, sub);
            while (watched.MoveNext()) yield return watched.Current;
            NarrationDispoable.Dispose();
            sub.Dispose();
            // The first boost announces itself over the popup: the player reads and closes that first, undimmed.
            if (Popups(GameScene)?.GetPopup<Tarnwicks.Scenes.Game.Popups.TvBoostActivatedPopup>() is { IsVisible.Value: true } announced)
            {
                // The announcement is waited for only if it is visible at this moment. The
                // highlight goes off while it is read and must come back on before the hand moves
                // to the close button.
                TutorialController.HighlightContainer.SetActiveOptimized(false);
                var read = WaitVisible(announced, false, container);
                while (read.MoveNext()) yield return read.Current;
                TutorialController.HighlightContainer.SetActiveOptimized(true);
            }
            container.Add(PointInPopup(TutorialController, popup, popup.ButtonClose));
            var closed = WaitVisible(popup, false, container);
            while (closed.MoveNext()) yield return closed.Current;
            container.Dispose();
        }
    }

    /// <summary>Points at the speaker; its first start is free, and when allowed and online the player starts it here.</summary>
    public class TutorialActivateSpeakerBoost : BaseTutorialPopupStep
    {
        public static readonly Vector2 SpeakerPointerOffset = new(0, 0.4f);

        [JsonProperty("data")] public ForceActivateBoost ForceActivateBoost;

        /// <summary>Whether the device is online; by default the network's own answer.</summary>
        [JsonIgnore] public Func<bool>? IsInternetAvailable;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var popup = Popups(GameScene)?.GetPopup<ShortBoostPopup>();
            // A floor without a speaker has nothing to teach.
            if (popup is null || FactoryComponent.ShortBoostComponents.OfType<SpeakerBoostComponent>().FirstOrDefault() is not { } speaker) yield break;
            // Set only once popup and speaker are both found, so a step that ends early leaves the
            // speaker untouched.
            speaker.IsTutorialActive = true;
            var sub = new CompositeDisposable();
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, sub);
            while (floor.MoveNext()) yield return floor.Current;

            // The glow is lit only after the floor is showing, and goes out as soon as the popup
            // opens.
            speaker.ContainerGlow.SetActiveOptimized(true);
            sub.Add(UIElementEnableInteraction(speaker));
            sub.Add(UIElementEnableInteraction(speaker.ButtonActivate));
            sub.Add(SetHandPointer(TutorialController, speaker, SpeakerPointerOffset, 0));
            var opened = WaitVisible(popup, true, sub);
            while (opened.MoveNext()) yield return opened.Current;

            speaker.ContainerGlow.SetActiveOptimized(false);
            NarrationDispoable.Dispose();
            // Clear and not Dispose: a disposed CompositeDisposable would at once dispose whatever
            // is added later, and sub serves the stages below.
            sub.Clear();
            var state = FactorySetting.State;
            // An unset delegate gives null and falls through to NetworkReachable; one that answers
            // false is taken at its word. With CanActivate true, the network up and a state
            // present, the step waits for the boost to start; if any of the three is missing,
            // container is cleared instead and the player only has to close the popup.
            if (ForceActivateBoost.CanActivate && (IsInternetAvailable?.Invoke() ?? Tarnwicks.Managers.GameEventManager.NetworkReachable()) && state is not null)
            {
                sub.Add(PointInPopup(TutorialController, popup, popup.Button_Activate));
                var started = AttachToSubject(state.OnSpeakerBoostActivated, sub);
                while (started.MoveNext()) yield return started.Current;
                sub.Clear();
            }
            else container.Clear();
            // Both paths meet here: the popup has to close, and then the Gameplay interface has to
            // be back, before the step ends.
            var hidden = WaitVisible(popup, false, sub);
            while (hidden.MoveNext()) yield return hidden.Current;
            var back = WaitForInterface(GameScene, GameInterfaces.Gameplay, sub);
            while (back.MoveNext()) yield return back.Current;
            sub.Dispose();
            container.Dispose();
        }
    }
}
