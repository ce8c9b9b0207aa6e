/*
 * Supplies one diagnostics section whose buttons change the game speed, load a scene, write a log
 * line or quit, all acting on the engine fetched when the section is compiled.
 */
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using SceneManager = Tarnwicks.Scenes.SceneManager;

namespace Tarnwicks.App;

/// <summary>Developer actions on the window and the clock.</summary>
public sealed class WindowDiagnostics : BaseMonoManager
{
    public override DiagnosticInstruction CompileDiagnostic()
    {
        var engine = GameEngine.Require();
        // The header's frame number is fixed when the section is compiled, whereas the log button
        // reads the count at the click.
        return new DiagnosticInstruction { Order = 0, Header = $"Window · frame {engine.Time.FrameCount}" }
            .AddComponent(new DiagnosticButton("Game speed ×1", () => engine.Time.TimeScale = 1))
            .AddComponent(new DiagnosticButton("Game speed ×4", () => engine.Time.TimeScale = 4))
            .AddComponent(new DiagnosticButton("Open the widget gallery", () => engine.Scenes.LoadScene("FirstScreen")))
            .AddComponent(new DiagnosticButton("Write a test log line", () => Debugger.Log(nameof(WindowDiagnostics), "test line", engine.Time.FrameCount)))
            .AddComponent(new DiagnosticButton("Quit", engine.Quit));
    }
}
