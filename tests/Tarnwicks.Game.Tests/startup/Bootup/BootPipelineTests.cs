/*
 * Runs the boot scene with scripted steps and checks their order, the progress bar, failures and
 * retries, the draw interval, the connection panel and the build label. The harness creates the
 * scene on an inactive object beside a screen of bare panels; a test chooses its steps, activates
 * the scene with Start and then runs frames until a condition holds. The steps write their names
 * into one journal shared with the harness, which shows what ran and in which order. A harness may
 * also run on the engine of another one, which then remains the owner.
 */
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Bootup;
using Tarnwicks.Scenes.Bootup.Loader;

namespace Tarnwicks.Game.Tests.Startup.Bootup;

/// <summary>A step that notes when it ran and what the bar showed, and can fail or demand an update.</summary>
public sealed class ScriptedLoader : BaseLoader
{
    private readonly string mName;
    private readonly float mEstimate;
    public readonly List<string> Journal;
    /// <summary>
    /// Receives the number of the run, starting at 1, and returns the exception to fail with or
    /// null to go on. Because it is called at the start of each run, a test can also use it to
    /// sample the scene at that moment.
    /// </summary>
    public Func<int, Exception?> FailOnRun = static _ => null;
    /// <summary>When set, the step runs until it completes.</summary>
    public TaskCompletionSource? Hold;
    public int Runs;

    public ScriptedLoader(string name, float estimate, List<string> journal)
    {
        mName = name;
        mEstimate = estimate;
        Journal = journal;
    }

    public override string LoaderName => mName;
    public override float EstimatedTime => mEstimate;

    protected override Task StartInternal()
    {
        // Counted and noted before the outcome is decided, so a failed run shows in both, and a
        // step that is retried stands in the journal twice.
        Runs++;
        Journal.Add(mName);
        // A failure takes precedence over Hold: a step that has both set ends at once with the
        // exception.
        if (FailOnRun(Runs) is { } e) return Task.FromException(e);
        return Hold?.Task ?? Task.CompletedTask;
    }
}

/// <summary>A boot scene on its own object, with a boot screen made of bare panels.</summary>
public sealed class BootHarness : IDisposable
{
    public readonly EngineScope Scope;
    /// <summary>
    /// True only if this harness created its engine. A borrowed engine is left for its owner to
    /// dispose.
    /// </summary>
    private readonly bool mOwnsScope;
    public readonly BootupScene Scene;
    public readonly InternetConnectionPopup Connection;
    public readonly List<string> Journal = new();

    /// <summary>On its own engine, or on the engine of another harness.</summary>
    public BootHarness(EngineScope? scope = null)
    {
        mOwnsScope = scope is null;
        Scope = scope ?? new EngineScope();
        // Inactive, so the boot does not begin here; the steps and the screen can be put in place
        // until Start activates the object.
        var go = new GameObject("Bootup", null, active: false);
        Scene = go.AddComponent<BootupScene>();
        var screen = new GameObject("BootupContainer", null, active: false);
        var container = screen.AddComponent<BootupContainer>();
        Connection = new GameObject("Connection", null, false, screen).AddComponent<InternetConnectionPopup>();
        // Both containers start active inside the closed panel, so a test that later finds one of
        // them inactive knows that the panel switched it off.
        Connection.ContainerNoConnection = new GameObject("NoConnection", null, true, Connection.GameObject);
        Connection.ContainerError = new GameObject("Error", null, true, Connection.GameObject);
        container.InternetConnectionPopup = Connection;
        container.BootupScene = Scene;
        // Activated last, when the container already has its panel and its scene to work with.
        screen.SetActive(true);
    }

    /// <summary>The ten standard weights.</summary>
    public static readonly float[] Weights = { 5, 5, 5, 0, 0, 5, 5, 5, 0, 5 };

    /// <summary>
    /// Replaces the scene's steps by one for each weight, named L0, L1 and so on, all writing to
    /// the harness's journal. Called without weights it leaves a boot with no steps. It has to come
    /// before Start.
    /// </summary>
    public ScriptedLoader[] UseLoaders(params float[] weights)
    {
        var loaders = weights.Select((w, i) => new ScriptedLoader("L" + i, w, Journal)).ToArray();
        Scene.OverrideLoaders(loaders.Cast<BaseLoader>().ToArray());
        return loaders;
    }

    public void Start() => Scene.GameObject.SetActive(true);

    public void Dispose()
    {
        if (mOwnsScope) Scope.Dispose();
    }
}

public sealed class BootPipelineTests : IDisposable
{
    private readonly BootHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_steps_run_in_order_and_the_bar_ends_each_at_its_share_of_the_estimates()
    {
        _h.UseLoaders(BootHarness.Weights);
        _h.Start();
        var progressAtEachStart = new List<float>();
        var passedAtEachStart = new List<float>();
        // The hooks are set after Start and still catch the first step, because no step runs until
        // frames do; the ten samples expected below depend on that.
        foreach (var loader in _h.Scene.Loaders.Cast<ScriptedLoader>())
            loader.FailOnRun = _ => { progressAtEachStart.Add(_h.Scene.Progress.Value); passedAtEachStart.Add(_h.Scene.TimePassedSum); return null; };
        _h.Scope.FramesUntil(() => _h.Scene.IsFinished);

        Assert.Equal(35f, _h.Scene.TimeSum);
        // What has passed at the start of a step is the sum of the weights before it. L3 and L4
        // weigh nothing, so 15 appears for L3, L4 and L5; L8 weighs nothing either, so 30 appears
        // for L8 and L9.
        Assert.Equal(new[] { 0f, 5, 10, 15, 15, 15, 20, 25, 30, 30 }, passedAtEachStart);
        Assert.Equal(35f, _h.Scene.TimePassedSum);

        Assert.Equal(Enumerable.Range(0, 10).Select(i => "L" + i), _h.Journal);
        // Each step starts where the one before ended: 0, 5/35, 10/35, 15/35, 15/35, 15/35, 20/35, 25/35, 30/35, 30/35.
        var expected = new[] { 0, 5, 10, 15, 15, 15, 20, 25, 30, 30 }.Select(n => n / 35f).ToArray();
        Assert.Equal(expected, progressAtEachStart, new FloatClose());
        Assert.Equal(1f, _h.Scene.Progress.Value, 4);
    }

    [Fact]
    public void The_bar_glides_towards_a_step_share_and_a_step_without_weight_leaves_it_where_it_is()
    {
        // No steps, so that after the first frames only the calls below move the bar.
        _h.UseLoaders();
        _h.Start();
        _h.Scope.Frames(2);
        _h.Scene.SetProgress(0.2f);
        _h.Scene.SetProgressAsync(0.6f, 1f);
        // Frames count as sixtieths of a second: 30 of them are half of the one-second glide, and
        // halfway from 0.2 to 0.6 is 0.4. The next 60 run past its end, where the bar has to stop
        // at 0.6.
        _h.Scope.Frames(30);
        Assert.Equal(0.4f, _h.Scene.Progress.Value, 2);
        _h.Scope.Frames(60);
        Assert.Equal(0.6f, _h.Scene.Progress.Value, 4);
        _h.Scene.SetProgress(0.6f);
        // This is what a step of weight zero amounts to: no distance and no duration. The bar has
        // to keep its value although there is no time to divide by.
        _h.Scene.SetProgressAsync(0.6f, 0f);
        _h.Scope.Frames(1);
        Assert.Equal(0.6f, _h.Scene.Progress.Value, 4);
    }

    [Fact]
    public void A_step_demanding_an_update_stops_the_boot_and_publishes_both_versions()
    {
        var loaders = _h.UseLoaders(BootHarness.Weights);
        loaders[4].FailOnRun = _ => new UpdateRequiredException { RequiredVersion = "2.0", CurrentVersion = "1.9.9" };
        _h.Start();
        _h.Scope.FramesUntil(() => _h.Scene.UpdateRequiredException.Value is not null);
        // The extra frames give a step after L4 the chance to start, which the journal then rules
        // out.
        _h.Scope.Frames(5);

        Assert.Equal(new[] { "L0", "L1", "L2", "L3", "L4" }, _h.Journal);
        Assert.Equal("2.0", _h.Scene.UpdateRequiredException.Value!.RequiredVersion);
        Assert.False(_h.Scene.IsFinished);
        Assert.Contains(_h.Scope.Log.Lines, l => l.Line.Contains("UpdateRequiredException"));
    }

    [Fact]
    public void A_step_that_fails_is_logged_shown_with_a_retry_and_run_again()
    {
        var loaders = _h.UseLoaders(BootHarness.Weights);
        // Only the first run fails, so a single retry is enough to carry the boot to its end.
        loaders[2].FailOnRun = run => run == 1 ? new InvalidOperationException("skins are broken") : null;
        _h.Start();
        _h.Scope.FramesUntil(() => _h.Connection.GameObject.ActiveSelf);

        Assert.True(_h.Connection.ContainerError!.ActiveSelf);
        Assert.False(_h.Connection.ContainerNoConnection!.ActiveSelf);
        Assert.Contains(_h.Scope.Log.Lines, l => l.Line.Contains("skins are broken"));
        // The boot waits at the failed step: L3 must not begin before the retry.
        Assert.DoesNotContain("L3", _h.Journal);

        _h.Connection.Retry();
        _h.Scope.FramesUntil(() => _h.Scene.IsFinished);
        Assert.Equal(2, loaders[2].Runs);
        Assert.False(_h.Connection.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_screen_is_drawn_less_often_only_while_nothing_but_the_bar_moves()
    {
        var loaders = _h.UseLoaders(5, 5);
        // Holding the first step keeps the boot in plain loading, where only the bar moves and the
        // longer draw interval applies. The second step then fails once to bring up a panel, which
        // needs every frame drawn.
        loaders[0].Hold = new TaskCompletionSource();
        loaders[1].FailOnRun = run => run == 1 ? new InvalidOperationException("skins are broken") : null;
        var rendering = _h.Scope.E.Rendering;
        _h.Start();
        _h.Scope.Frames(3);
        Assert.Equal(BootupScene.LoadingDrawInterval, rendering.MinimumDrawInterval);

        loaders[0].Hold!.SetResult();
        _h.Scope.FramesUntil(() => _h.Connection.GameObject.ActiveSelf);
        // One more frame, so that the scene can set the interval after the panel has appeared.
        _h.Scope.Frames(1);
        Assert.Equal(0, rendering.MinimumDrawInterval);

        _h.Connection.Retry();
        _h.Scope.FramesUntil(() => _h.Scene.IsFinished);
        _h.Scope.Frames(1);
        Assert.Equal(0, rendering.MinimumDrawInterval);
    }

    [Fact]
    public void A_panel_asked_for_before_the_boot_screen_exists_waits_for_it()
    {
        // Built by hand because the harness's scene already has its screen. The request is made
        // while this scene has no container to show a panel from, so it can only wait.
        var go = new GameObject("Early", null, active: false);
        var scene = go.AddComponent<BootupScene>();
        scene.OverrideLoaders(Array.Empty<BaseLoader>());
        go.SetActive(true);
        var shown = scene.ShowInternetConnectionPopupAsync();
        _h.Scope.Frames(3);
        Assert.False(shown.IsCompleted);

        var screen = new GameObject("Screen", null, active: false);
        var container = screen.AddComponent<BootupContainer>();
        container.BootupScene = scene;
        var panel = new GameObject("Connection", null, false, screen).AddComponent<InternetConnectionPopup>();
        container.InternetConnectionPopup = panel;
        // With activation the screen becomes available to the scene, and the request still waiting
        // opens the panel. The task itself completes only after the retry.
        screen.SetActive(true);
        _h.Scope.FramesUntil(() => panel.GameObject.ActiveSelf);
        Assert.Equal(1, panel.ShownCount);
        panel.Retry();
        _h.Scope.FramesUntil(() => shown.IsCompleted);
    }

    [Fact]
    public void Two_requests_for_the_connection_panel_are_both_answered_by_one_retry_and_a_later_one_waits_anew()
    {
        var first = _h.Scene.ShowInternetConnectionPopupAsync();
        var second = _h.Scene.ShowInternetConnectionPopupAsync();
        // Each request counts as a showing although there is one panel, so 2 means that both are
        // waiting before the single retry is given.
        _h.Scope.FramesUntil(() => _h.Connection.ShownCount == 2);
        Assert.True(_h.Connection.GameObject.ActiveSelf);

        _h.Connection.Retry();
        _h.Scope.FramesUntil(() => first.IsCompleted && second.IsCompleted);
        Assert.False(_h.Connection.GameObject.ActiveSelf);

        var third = _h.Scene.ShowInternetConnectionPopupAsync();
        _h.Scope.FramesUntil(() => _h.Connection.GameObject.ActiveSelf);
        // The earlier retry must not answer this request, so a few frames pass to show that it is
        // still open.
        _h.Scope.Frames(3);
        Assert.False(third.IsCompleted);
        _h.Connection.Retry();
        _h.Scope.FramesUntil(() => third.IsCompleted);
    }

    /// <summary>
    /// The bar in the expected text marks a line break. A loader or group appears in brackets after
    /// a space only when there is one, so an empty hash with loader C2 gives " (C2)". With nothing
    /// known the second and third lines stay empty but are still there.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "desktop", "abc", "R1", "P1", "A", "1.0.0-desktop|abc (R1)|P1 (A)")]
    [InlineData("1.0.0", "desktop", "", "C2", "P1", "", "1.0.0-desktop| (C2)|P1")]
    [InlineData("1.0.0", "desktop", null, null, null, null, "1.0.0-desktop||")]
    public void The_build_label_shows_version_configuration_and_player_on_three_lines(string version, string build, string? hash, string? loader,
        string? player, string? group, string expected) =>
        Assert.Equal(expected.Replace("|", Environment.NewLine), BootupScene.BuildVersionText(version, build, hash, loader, player, group));

    // The label follows the login as it happens, not a second later.
    [Fact]
    public void The_build_label_follows_the_player_id_and_group_in_the_frame_they_change()
    {
        using var model = new Tarnwicks.Game.Tests.Model.ModelHarness();
        using var boot = new BootHarness(model.Scope);
        boot.UseLoaders(0);
        boot.Scene.Construct(model.Serialization, null!, model.ConfigManager, new Tarnwicks.Build.BuildPreferences("desktop", []), null!, model.GameState);
        boot.Start();
        model.Scope.Frames(1);

        // No frame is run between these two calls and the check, so the label has to be rewritten
        // by the change itself.
        model.GameState.SetPlayerID("P9");
        model.GameState.SetUserGroup("B");

        Assert.EndsWith(Environment.NewLine + "P9 (B)", boot.Scene.BuildVersion.Value);
    }

    /// <summary>
    /// Treats floats less than 0.0001 apart as equal, since the shares are sums of divisions. The
    /// hash is the same for all values because two nearly equal floats would otherwise hash
    /// differently.
    /// </summary>
    private sealed class FloatClose : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 0.0001f;
        public int GetHashCode(float f) => 0;
    }
}
