namespace Tarnwicks.Tests.Shared;

/// <summary>The game's command-line taps that answer a first start: the consent panel (a day, a month, a birth year
/// twenty years back, the acceptance), the content download, the three-panel story's skip and the welcome comic's
/// close, in reference pixels, at frames the boot reaches them by. The window tests and the start-up benchmark
/// make their first starts with them.</summary>
internal static class FirstStartTaps
{
    public static IEnumerable<string> Arguments()
    {
        var taps = new List<(int X, int Y, int Frame)> { (346, 756, 120), (628, 756, 135) };
        for (var i = 0; i < 20; i++) taps.Add((708, 756, 150 + i * 12));
        taps.Add((184, 944, 400));
        taps.Add((540, 1484, 420));
        taps.Add((540, 1120, 520));
        taps.Add((540, 1120, 600));
        for (var i = 0; i < 4; i++) taps.Add((892, 116, 700 + i * 12));
        taps.Add((920, 254, 880));
        foreach (var (x, y, frame) in taps)
        {
            yield return "--tap";
            yield return $"{x},{y}@{frame}";
        }
    }
}
