/*
 * Checks how a diagnostic section draws itself and how sections are sorted, using a canvas that
 * records calls instead of drawing. Rendering asks the canvas about each button, and the answer
 * decides whether that button's action runs.
 */
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Game.Tests.Foundations.Diagnostics;

public class DiagnosticInstructionTests
{
    /// <summary>
    /// Reports a press for the button whose caption equals the given text; with null no button is
    /// pressed.
    /// </summary>
    private sealed class Canvas(string? pressed) : IDiagnosticCanvas
    {
        public readonly List<string> Drawn = new();
        public void Label(string text) => Drawn.Add("label:" + text);
        public bool Button(string caption)
        {
            Drawn.Add("button:" + caption);
            return caption == pressed;
        }
    }

    [Fact]
    public void A_section_draws_its_header_then_its_components_and_runs_the_pressed_button()
    {
        var ran = new List<string>();
        var section = new DiagnosticInstruction { Header = "Crash reports", Order = 1 }
            .AddComponent(new DiagnosticButton("Throw", () => ran.Add("throw")))
            .AddComponent(null)
            .AddComponent(new DiagnosticButton("Log", () => ran.Add("log")));
        var canvas = new Canvas("Log");
        section.Render(canvas);

        Assert.Equal(new[] { "label:Crash reports", "button:Throw", "button:Log" }, canvas.Drawn);
        Assert.Equal(new[] { "log" }, ran);
        Assert.Equal(2, section.Components!.Count);
        // The list is created only for a real component, so adding null leaves it null rather than
        // empty.
        Assert.Null(new DiagnosticInstruction().AddComponent(null).Components);
    }

    [Fact]
    public void Sections_are_shown_by_ascending_order_keeping_the_given_order_among_equals()
    {
        var a = new DiagnosticInstruction { Order = 1, Header = "a" };
        var b = new DiagnosticInstruction { Order = 0, Header = "b" };
        var c = new DiagnosticInstruction { Order = 1, Header = "c" };
        // Order 0 puts b first; a and c share 1 and stay as given, which needs a stable sort. The
        // null entry is skipped.
        Assert.Equal(new[] { "b", "a", "c" }, DiagnosticInstruction.InDisplayOrder(new[] { a, null, b, c }).Select(s => s.Header));
    }
}
