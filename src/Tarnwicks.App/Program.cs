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

// The engine reports through the game's logger: one log file, one crash queue.
Tarnwicks.Diagnostics.Debugger.AttachEngineLog();
IRenderBackend backend = new RaylibBackend(540, 960, "Tarnwicks");
if (options.Taps.Count > 0) backend = new ScriptedInput(backend, options.Taps);
using var engine = GameEngine.Create(backend);
engine.Time.TargetFrameRate = 60;
engine.Scenes.Register("FirstScreen", _ => FirstScreen.Build());
engine.Scenes.LoadScene(options.Scene ?? "FirstScreen");

engine.Run(options.Frames, beforeLastFrame: () =>
{
    if (options.ScreenshotPath is { } path) engine.Backend.SaveScreenshot(path);
});

if (options.ScreenshotPath is { } shot && !File.Exists(shot))
{
    Console.Error.WriteLine($"The screenshot '{shot}' was not written.");
    return 1;
}
return 0;
