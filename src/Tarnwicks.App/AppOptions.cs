using System.Globalization;

namespace Tarnwicks.App;

/// <summary>Command-line switches for automation: how many frames to run and where to save the last one.</summary>
public sealed record AppOptions(long? Frames, string? ScreenshotPath, string? Scene)
{
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        long? frames = null;
        string? shot = null, scene = null;
        for (var i = 0; i < args.Count; i++)
        {
            string Next(string flag) => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{flag} needs a value.");
            switch (args[i])
            {
                case "--frames":
                    var text = Next("--frames");
                    if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, got '{text}'.");
                    frames = n;
                    break;
                case "--screenshot":
                    shot = Next("--screenshot");
                    break;
                case "--scene":
                    scene = Next("--scene");
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'. Options: --frames N, --screenshot PATH, --scene NAME.");
            }
        }
        return new AppOptions(frames, shot, scene);
    }
}
