using System.Globalization;

namespace Tarnwicks.App;

/// <summary>Command-line switches for automation: how many frames to run and where to save the last one.</summary>
public sealed record AppOptions(long? Frames, string? ScreenshotPath, string? Scene, IReadOnlyList<(System.Numerics.Vector2 Point, long Frame)> Taps)
{
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        long? frames = null;
        string? shot = null, scene = null;
        var taps = new List<(System.Numerics.Vector2, long)>();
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
                case "--tap":
                    // "X,Y" in reference pixels, optionally "@FRAME" (default: frame 5)
                    var spec = Next("--tap");
                    var at = spec.Split('@');
                    var xy = at[0].Split(',');
                    long tapFrame = 5;
                    if (xy.Length != 2
                        || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                        || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                        || (at.Length > 1 && !long.TryParse(at[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out tapFrame)))
                        throw new ArgumentException($"--tap needs X,Y or X,Y@FRAME, got '{spec}'.");
                    taps.Add((new System.Numerics.Vector2(x, y), tapFrame));
                    break;
                case "--scene":
                    scene = Next("--scene");
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'. Options: --frames N, --screenshot PATH, --scene NAME, --tap X,Y[@FRAME].");
            }
        }
        return new AppOptions(frames, shot, scene, taps);
    }
}
