using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>The mouse read as one touch, the wheel as scroll and Escape as the back key; refreshed once per frame.
/// Positions are in reference pixels.</summary>
public sealed class InputState
{
    private bool _wasDown;

    /// <summary>Movement (reference pixels) after which a press is a drag and no longer a tap.</summary>
    public float DragThreshold { get; set; } = 24f;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerWindow { get; private set; }
    /// <summary>Pressed this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>Held (pressed now).</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>Released this frame.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>Released this frame without having become a drag.</summary>
    public bool Tap { get; private set; }
    /// <summary>Held and moved beyond the drag threshold since the press.</summary>
    public bool Dragging { get; private set; }
    /// <summary>Pointer movement this frame while dragging.</summary>
    public Vector2 DragDelta { get; private set; }
    /// <summary>Pointer movement this frame, pressed or not.</summary>
    public Vector2 PointerDelta { get; private set; }
    public Vector2 PressPosition { get; private set; }
    public double PressTime { get; private set; }
    /// <summary>Wheel notches this frame (positive: away from the player, which scrolls content down).</summary>
    public float Scroll { get; private set; }
    public bool BackPressed { get; private set; }
    public bool Focused { get; private set; } = true;
    public string? TypedText { get; private set; }
    public bool BackspacePressed { get; private set; }
    public bool EnterPressed { get; private set; }
    private uint _keysReleased;

    /// <summary>Whether the key was released this frame.</summary>
    public bool GetKeyUp(LetterKey key) => (_keysReleased & (1u << (int)key)) != 0;
    private int _functionKeys;

    /// <summary>Whether the function key F<paramref name="number"/> (1 to 12) was pressed this frame.</summary>
    public bool FunctionKeyPressed(int number) => number is >= 1 and <= 12 && (_functionKeys & (1 << (number - 1))) != 0;

    /// <summary>Set by whoever handled this frame's tap or drag (the UI), so the world below does not react too.</summary>
    public bool PointerConsumed { get; set; }

    internal void Update(in RawInput raw, ScreenMapping mapping, double now)
    {
        var previous = PointerPosition;
        PointerWindow = raw.PointerWindow;
        PointerPosition = mapping.ToReference(raw.PointerWindow);
        PointerDelta = PointerPosition - previous;
        PointerDown = raw.PointerDown && !_wasDown;
        PointerUp = !raw.PointerDown && _wasDown;
        PointerHeld = raw.PointerDown;
        PointerConsumed = false;

        if (PointerDown)
        {
            PressPosition = PointerPosition;
            PressTime = now;
            Dragging = false;
        }

        DragDelta = Vector2.Zero;
        if (PointerHeld && !PointerDown)
        {
            if (!Dragging && Vector2.Distance(PointerPosition, PressPosition) > DragThreshold) Dragging = true;
            if (Dragging) DragDelta = PointerDelta;
        }

        Tap = PointerUp && !Dragging;
        if (PointerUp && Dragging) DragDelta = PointerDelta;
        if (!PointerHeld && !PointerUp) Dragging = false;

        Scroll = raw.Wheel;
        BackPressed = raw.BackPressed;
        Focused = raw.WindowFocused;
        TypedText = raw.TypedText;
        BackspacePressed = raw.BackspacePressed;
        EnterPressed = raw.EnterPressed;
        _keysReleased = raw.KeysReleased;
        _functionKeys = raw.FunctionKeys;
        _wasDown = raw.PointerDown;
    }

    /// <summary>Drops the dragging flag once the release frame has passed.</summary>
    internal void EndFrame()
    {
        if (!PointerHeld) Dragging = false;
    }
}

public static class Input
{
    private static InputState State => GameEngine.Require().Input;
    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool PointerDown => State.PointerDown;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerUp => State.PointerUp;
    public static bool Tap => State.Tap;
    public static bool Dragging => State.Dragging;
    public static Vector2 DragDelta => State.DragDelta;
    public static float Scroll => State.Scroll;
    public static bool BackPressed => State.BackPressed;
}
