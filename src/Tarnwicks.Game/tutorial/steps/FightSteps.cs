/*
 * Tutorial steps that carry the player through the first fight, from the HUD's fight button
 * through placing fighters and starting to the result popup, with one more for the mini-games
 * button. The longer steps keep two lifetimes apart: container holds Setup and whatever lasts to
 * the end, while sub holds one stage's effects and wait and is cleared between stages. The battle
 * step ends once FightOverPopup is visible or the fight is left, and the success step takes that
 * popup when it is active and waits for it to hide. Both raise the popup's FromTutorial flag for
 * their wait and lower it after.
 */
using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.State;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Extension;
using Tarnwicks.Utils;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Scenes.Game.MiniGames.Fight;
using Tarnwicks.Scenes.Game.Popups.MiniOps;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Story;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>Whether the fight button goes straight into a fight instead of its intro.</summary>
    public struct DirectPlayGame
    {
        /// <summary>
        /// Copied to the fight button's FromTutorial for the time the step points at it; left out
        /// of the data it is false and the flag stays down.
        /// </summary>
        public bool ForcePlay;
    }

    /// <summary>The two fighters of the first fight: the first is placed for the player, the second by the player.</summary>
    public struct BattleCharacterData
    {
        public string? SicarioOneID;
        public string? SicarioTwoID;
    }

    /// <summary>Points at the HUD's fight button and ends once the floor has gone.</summary>
    public class TutorialFightHUDButton : BaseTutorialPopupStep
    {
        public static readonly Vector2 PointerOffset = new(0, 0.35f);

        [JsonProperty("data")] public DirectPlayGame DirectPlayGame;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var sub = new CompositeDisposable();
            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, sub);
            while (floor.MoveNext()) yield return floor.Current;
            // Clear, not Dispose: a disposed CompositeDisposable would dispose at once the wait
            // added to it further down.
            sub.Clear();
            if (FactoryComponent.FightButtonComponent is { } fight)
            {
                container.Add(UIElementEnableInteraction(fight.ButtonOpen));
                container.Add(SetHandPointer(TutorialController, fight.ButtonOpen, PointerOffset, 0));
                fight.FromTutorial = DirectPlayGame.ForcePlay;
                // Kept in container so the flag falls when the step cleans up. The button is
                // tested first because the floor has gone by then and may have taken it along.
                container.Add(new DisposableAction(() => { if (!EngineObject.IsMissing(fight)) fight.FromTutorial = false; }));
                var left = AttachToSubject(GameScene.GameInterfaceController.Current.Where(static mode => !mode.IsSupported(GameInterfaces.Gameplay)), sub);
                while (left.MoveNext()) yield return left.Current;
            }
            sub.Dispose();
            container.Dispose();
        }
    }

    /// <summary>The first fight: the list of fighters above the dimming, one fighter placed for the player, the other
    /// and then the start button by the player; the way home is closed until the result shows.</summary>
    public class TutorialFightGamePrepareBattle : BaseTutorialPopupStep
    {
        public static readonly Vector2 PointerOffset = new(0, 0.5f);
        public const int SettleFrames = 10;

        [JsonProperty("data")] public BattleCharacterData BattleCharacterData;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var sub = new CompositeDisposable();
            var games = GameScene.GetComponentInChildren<MiniGameContainer>(includeInactive: true);
            if (games is null)
            {
                container.Dispose();
                yield break;
            }
            var shown = AttachToSubject(games.OnMiniGameActivated.Where(static g => g is FightGameComponent), sub);
            while (shown.MoveNext()) yield return shown.Current;
            var fight = (FightGameComponent)games.OnMiniGameActivated.CurrentValue!;

            sub.Clear();
            // Goes into container because sub is emptied between stages and the way home must stay
            // closed through them; the local lets it be released first at the end.
            var home = DisableButtonInteractability(fight.ButtonHome);
            container.Add(home);
            // The list's canvas is put in sub, so it is lifted for the settle frames only and
            // drops back at the next Clear.
            if (fight.ContainerFooter?.GetComponentInChildren<VerticalLayoutGroup>() is { } list) sub.Add(SetupCanvas(list));
            var settle = AttachTimerFrame(SettleFrames, sub);
            while (settle.MoveNext()) yield return settle.Current;

            sub.Clear();
            // Read after the settle frames and fixed by ToArray, so both lookups search the same
            // tiles even though the first may place a card in between.
            var tiles = fight.FighterCardPooler.RentedItems.Where(static t => !EngineObject.IsMissing(t)).ToArray();
            // A tap on a placed fighter takes it back, so one the level placed already is left where it is.
            if (tiles.FirstOrDefault(t => t.CardSetting?.ID == BattleCharacterData.SicarioOneID) is { } first && !IsPlaced(fight, first)) first.SelectFighterCard();
            // Skipped when the tile is absent, has no button or its fighter is placed already;
            // waiting for a tap then would hold the player or have the fighter taken back.
            if (tiles.FirstOrDefault(t => t.CardSetting?.ID == BattleCharacterData.SicarioTwoID) is { ButtonSelectFighter: { } second } tile && !IsPlaced(fight, tile))
            {
                sub.Add(DisableOtherItemsInteraction(GameScene));
                sub.Add(UIElementEnableInteraction(second));
                sub.Add(SetHandPointer(TutorialController, second, PointerOffset, 0));
                var picked = AttachToSubject(second.OnClickAsObservable(), sub);
                while (picked.MoveNext()) yield return picked.Current;
            }

            // The narration and the highlight go before the hand moves on to the start button.
            NarrationDispoable.Clear();
            sub.Clear();
            TutorialController.HighlightContainer.SetActiveOptimized(false);
            if (fight.FightButtonComponent?.ButtonStartFight is { } start)
            {
                sub.Add(DisableOtherItemsInteraction(GameScene));
                sub.Add(UIElementEnableInteraction(start));
                sub.Add(SetHandPointer(TutorialController, start, PointerOffset, 0));
                var started = AttachToSubject(start.OnClickAsObservable(), sub);
                while (started.MoveNext()) yield return started.Current;
            }

            sub.Clear();
            var popups = Popups(GameScene);
            FightOverPopup? over = null;
            // Polls once a frame. Another active popup casts to null and the loop goes on; a
            // FightOverPopup ends it with over set, while leaving the fight ends it with over
            // null, which skips the block below.
            while (popups is not null && (over = popups.ActivePopup.CurrentValue as FightOverPopup) is null)
            {
                // The fight can end another way (the player left it): then there is no result to wait for.
                if (!ReferenceEquals(games.OnMiniGameActivated.CurrentValue, fight)) break;
                yield return null;
            }
            if (over is not null)
            {
                // Raised only until the popup is visible, then lowered; the result step raises it
                // again for its own wait.
                over.FromTutorial.Value = true;
                var visible = WaitVisible(over, true, sub);
                while (visible.MoveNext()) yield return visible.Current;
                over.FromTutorial.Value = false;
            }
            home.Dispose();
            sub.Dispose();
            container.Dispose();
        }

        /// <summary>
        /// A tile without a card, or a fight without its state, counts as not placed.
        /// </summary>
        private static bool IsPlaced(FightGameComponent fight, FighterCardUI tile) =>
            tile.CardSetting is { } card && fight.FightGameState?.GetFighterSlot(card) is not null;
    }

    /// <summary>Points at the fight result's return button; closing it after the first win also leaves the fight.</summary>
    public class TutorialFightSuccessPopup : BaseTutorialPopupStep
    {
        public static readonly Vector2 PointerOffset = new(0, 0.35f);

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            var popups = Popups(GameScene);
            // Without a popup manager the loop body is not entered, over stays null and the step
            // only cleans up.
            FightOverPopup? over = null;
            while (popups is not null && (over = popups.ActivePopup.CurrentValue as FightOverPopup) is null) yield return null;
            if (over?.ButtonReturn.FirstOrDefault() is { } button)
            {
                container.Add(UIElementEnableInteraction(button));
                container.Add(SetHandPointer(TutorialController, button, PointerOffset, 0));
                over.FromTutorial.Value = true;
                // Waits for the popup to hide rather than for the tap, so the flag is still up
                // while the popup closes.
                var hidden = WaitVisible(over, false, container);
                while (hidden.MoveNext()) yield return hidden.Current;
                over.FromTutorial.Value = false;
            }
            container.Dispose();
        }
    }

    /// <summary>Points at the HUD's mini-games button once the floor has stood for a moment.</summary>
    public class TutorialHighlightMiniOpsButton : BaseTutorialPopupStep
    {
        public static readonly Vector2 PointerOffset = new(0, 0.55f);
        public const int SettleFrames = 10;
        /// <summary>
        /// Counted after SettleFrames, not alongside: 10 frames first, then 20 on the Gameplay
        /// interface, so the hand comes after 30 at the earliest.
        /// </summary>
        public const int FloorFrames = 20;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var overview = Popups(GameScene)?.GetPopup<MiniGameOperationsPopup>();
            var button = FindInScene<MiniGameButtonComponent>(FactoryComponent.GameObject);
            var sub = new CompositeDisposable();
            var settle = AttachTimerFrame(SettleFrames, sub);
            while (settle.MoveNext()) yield return settle.Current;
            sub.Clear();
            var floor = AttachTimerFrameOnInterface(FloorFrames, GameScene, GameInterfaces.Gameplay, sub);
            while (floor.MoveNext()) yield return floor.Current;
            sub.Dispose();
            // Checked before Setup and after sub is disposed, so leaving here has nothing to undo.
            if (overview is null || button?.ButtonOpenPopup is not { } open) yield break;
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            container.Add(UIElementEnableInteraction(open));
            container.Add(SetHandPointer(TutorialController, open, PointerOffset, 0));
            var opened = WaitVisible(overview, true, container);
            while (opened.MoveNext()) yield return opened.Current;
            container.Dispose();
        }
    }
}
