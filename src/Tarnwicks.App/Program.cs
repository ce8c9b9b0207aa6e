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

using var engine = GameEngine.Create(new RaylibBackend(540, 960, "Tarnwicks"));
engine.Time.TargetFrameRate = 60;
engine.Scenes.Register("FirstScreen", _ => FirstScreen.Build());
engine.Scenes.Register("MotionDemo", _ => MotionDemo.Build());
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
