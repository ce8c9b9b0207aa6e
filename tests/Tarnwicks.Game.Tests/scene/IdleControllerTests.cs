/*
 * Checks the countdown of the idle controller base class with a one-second controller that records
 * when it fires. Each test steps engine frames by hand and compares the recorded triggers with the
 * time of activation.
 */
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Scenes.Game.Controllers;

namespace Tarnwicks.Game.Tests.Scene;

public sealed class CountingController : BaseIdleController
{
    public readonly List<double> Triggers = new();
    public override TimeSpan Time => TimeSpan.FromSeconds(1);
    /// <summary>
    /// The full name is needed because the Time property above hides the engine's Time class inside
    /// this type.
    /// </summary>
    public override void Trigger() => Triggers.Add(Tarnwicks.Engine.Time.Elapsed);
}

public sealed class IdleControllerTests : IDisposable
{
    private readonly EngineScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static double Seconds(int frames) => frames / 60d;

    [Fact]
    public void A_deactivation_cancels_the_wait_and_the_next_activation_waits_the_full_delay_again()
    {
        var controller = new GameObject("Controller").AddComponent<CountingController>();
        _scope.Frames(30);
        controller.GameObject.SetActive(false);
        _scope.Frames(60);
        Assert.Empty(controller.Triggers);

        var activated = Time.Elapsed;
        controller.GameObject.SetActive(true);
        // Just under the 60 frames of one second. Had the 30 frames before the deactivation
        // counted, the trigger would have come by now.
        _scope.Frames(58);
        Assert.Empty(controller.Triggers);
        _scope.Frames(4);
        Assert.Single(controller.Triggers);
        Assert.InRange(controller.Triggers[0] - activated, 1 - 0.001, 1 + Seconds(2));
    }

    [Fact]
    public void Two_pending_countdowns_trigger_once()
    {
        var controller = new GameObject("Controller").AddComponent<CountingController>();
        _scope.Frames(30);
        // Starts a second countdown 30 frames into the first. They would end near frames 60 and
        // 90, and the run goes on to 150, so a second trigger would be seen.
        controller.Initialize_Internal();
        _scope.Frames(120);
        Assert.Single(controller.Triggers);
    }
}
