/*
 * Keeps a fight's start button and its three forecast marks in step with the two teams. Setup
 * stores the start action, subscribes the click to it and joins both teams' health and power into
 * one stream; Refresh receives each combined value, asks FightBattle.Forecast for a verdict and
 * shows the matching mark. Setup can be called again, since it drops the earlier subscriptions
 * first, and OnDestroy ends them for good.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>The start button with its forecast: red, orange or green by how the two sides compare.</summary>
    public class FightStartButtonComponent : Behaviour
    {
        [SerializeField] public UIButtonRenderer? ButtonStartFight;
        [SerializeField, Optional] public GameObject? ContainerRed;
        [SerializeField, Optional] public GameObject? ContainerOrange;
        [SerializeField, Optional] public GameObject? ContainerGreen;
        [SerializeField] public double WinFactor = 2.0;

        private readonly CompositeDisposable mSides = new();
        private readonly CompositeDisposable mClick = new();

        public Action? FightStartCallback { get; private set; }
        public FightForecast? Forecast { get; private set; }

        public void Setup(PlayerTeam player, EnemyTeam enemy, Action start)
        {
            // Clear ends the earlier subscriptions but leaves the composites usable; after Dispose
            // they would dispose whatever is added.
            mSides.Clear();
            mClick.Clear();
            FightStartCallback = start;
            ButtonStartFight?.OnClickAsObservable().Subscribe(this, static (_, self) => self.FightStartCallback?.Invoke()).AddTo(mClick);
            // CombineLatest emits only once all four sources have a value, and then again for each
            // change of one of them.
            Observable.CombineLatest(player.Health, enemy.Health, player.Power, enemy.Power,
                    (ph, eh, pp, ep) => (PlayerMax: ph.Max, EnemyMax: eh.Max, PlayerPower: pp, EnemyPower: ep))
                .Subscribe(this, static (v, self) => self.Refresh(v.PlayerMax, v.PlayerPower, v.EnemyMax, v.EnemyPower)).AddTo(mSides);
        }

        private void Refresh(double playerMax, double playerPower, double enemyMax, double enemyPower)
        {
            ButtonStartFight.SetActiveOptimized(playerMax > 0);
            if (playerMax <= 0) return;
            var forecast = FightBattle.Forecast(playerMax, playerPower, enemyMax, enemyPower, WinFactor);
            Forecast = forecast;
            ContainerRed.SetActiveOptimized(forecast == FightForecast.Red);
            ContainerOrange.SetActiveOptimized(forecast == FightForecast.Orange);
            ContainerGreen.SetActiveOptimized(forecast == FightForecast.Green);
        }

        protected override void OnDestroy()
        {
            mSides.Dispose();
            mClick.Dispose();
        }
    }
}
