using Tarnwicks.Engine;

namespace Tarnwicks.Scenes.Game.CheatMenu
{
    /// <summary>How a command button fires: once on a tap, or at once on touch and again faster and faster while held.</summary>
    public enum CheatPress
    {
        Tap = 0,
        Hold = 1,
    }

    /// <summary>One command of the developer panel: its caption rule (read when the button is made and after each run),
    /// how it is pressed, its colour and exactly one of a plain or an awaitable action.</summary>
    public sealed class CheatMenuCommand
    {
        public CheatMenuCommand(Func<string> title, CheatPress press, Action? callBack, Func<Task>? callBackAsync = null, Color? color = null)
        {
            if ((callBack is null) == (callBackAsync is null))
                throw new ArgumentException("A command has exactly one of a plain and an awaitable action.");
            Title = title;
            Press = press;
            CallBack = callBack;
            CallBackAsync = callBackAsync;
            BackgroundColor = color;
        }

        public Func<string> Title { get; }
        public CheatPress Press { get; }
        public Action? CallBack { get; }
        public Func<Task>? CallBackAsync { get; }
        public Color? BackgroundColor { get; }
        public bool CanLongPress => Press == CheatPress.Hold;
        public bool IsAsync => CallBackAsync is not null;

        /// <summary>Runs the command once, the way a press does: the awaitable part first, then the plain one.</summary>
        public async Task RunAsync()
        {
            if (CallBackAsync is not null) await CallBackAsync();
            CallBack?.Invoke();
        }

        public override string ToString() => Title();
    }
}
