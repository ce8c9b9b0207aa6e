using Tarnwicks.App;
using Tarnwicks.Engine;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// The standalone server is a method of its own: the game's start loads none of the server's code.
if (options.Backend) return await StandaloneBackend.RunAsync(options);

// A second copy on the same folder would write its own snapshot over the first one's saves.
if (!Tarnwicks.Engine.DataFolderLock.TryAcquire(PersistentData.Path))
{
    Tarnwicks.Startup.AlreadyRunning.Tell(PersistentData.Path);
    return 3;
}

// The methods the last start compiled are compiled ahead on another core; this start records them for the next.
if (options.Scene is null) Tarnwicks.Startup.StartupWarmup.CompileAheadFromLastStart(PersistentData.Path);
if (options.Scene is null) Tarnwicks.Startup.StartupWarmup.HoldCollections();
Tarnwicks.Scenes.Game.CheatMenu.CheatMenuController.IsEnabled = options.Developer;
Tarnwicks.Scenes.BootupScene.OfferTutorialSkip = options.Developer;
using var host = AppHost.Start(() =>
{
    IRenderBackend window = new RaylibBackend(540, 960, "Tarnwicks", RaylibBackend.MultisamplingFromEnvironment());
    return options.Taps.Count > 0 || options.Keys.Count > 0 || options.Drags.Count > 0 ? new ScriptedInput(window, options.Taps, options.Keys, options.Drags) : window;
}, options.Scene);
var engine = host.Engine;
if (options.Diagnostics) Tarnwicks.Diagnostics.DiagnosticWindow.Instance.Show();

// How long a player waits for the first picture; the start-up benchmark reads this line.
engine.RunAtEndOfFrame(() => Tarnwicks.Diagnostics.Debugger.Log("Startup", "First frame after ms",
    (long)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds));
var misfits = options.Misfits ? new List<Tarnwicks.Engine.Misfit>() : null;
engine.Rendering.ReportMisfits(misfits);
engine.Run(options.Frames, beforeLastFrame: () =>
{
    if (options.ScreenshotPath is { } path) engine.Backend.SaveScreenshot(path);
});
if (misfits is not null) Console.WriteLine($"Misfits: {misfits.Distinct().Count()} found");
if (misfits is not null)
    foreach (var m in misfits.Distinct()) Console.WriteLine($"Misfit {m.Kind} {m.Path}: {m.What}");

if (options.ScreenshotPath is { } shot && !File.Exists(shot))
{
    Console.Error.WriteLine($"The screenshot '{shot}' was not written.");
    return 1;
}
return 0;
