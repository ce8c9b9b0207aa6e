/*
 * Holds the look of one speed button and the chapter it opens at. It decides nothing about clicks:
 * FightSpeedComponent sets its state and reads SpeedMultiplier and UnlocksAtChapter when it is
 * pressed.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>One speed choice.</summary>
    public class FightSpeedButton : Behaviour
    {
        public const int VipSpeed = 6;

        [SerializeField] public int SpeedMultiplier = 1;
        [SerializeField] public int UnlocksAtChapter;
        [SerializeField, Optional] public GameObject? ActiveContainer;
        [SerializeField, Optional] public GameObject? InActiveContainer;
        [SerializeField, Optional] public GameObject? ContainerLock;
        [SerializeField, Optional] public GameObject? ContainerActiveVIP;
        [SerializeField, Optional] public GameObject? ContainerInActiveVIP;
        [SerializeField] public UIButtonRenderer? Button;

        public void Activate() => ChangeStatus(true);

        public void Deactivate() => ChangeStatus(false);

        public void ChangeStatus(bool status)
        {
            ActiveContainer.SetActiveOptimized(status);
            InActiveContainer.SetActiveOptimized(!status);
        }

        /// <summary>
        /// Stores the chapter for the later click check as well as showing the lock. With a
        /// required chapter of 3, chapter 2 shows the lock and chapter 3 does not; VIP hides it at
        /// any chapter.
        /// </summary>
        public void SetLockStatus(int currentChapter, int requiredChapter, bool isVip)
        {
            UnlocksAtChapter = requiredChapter;
            ContainerLock.SetActiveOptimized(!isVip && currentChapter < requiredChapter);
        }

        /// <summary>
        /// Hides the lock in both cases, so it has to run after SetLockStatus, which could show it
        /// again.
        /// </summary>
        public void SetVIP(bool isVip)
        {
            ContainerActiveVIP.SetActiveOptimized(isVip);
            ContainerInActiveVIP.SetActiveOptimized(!isVip);
            ContainerLock.SetActiveOptimized(false);
        }
    }
}
