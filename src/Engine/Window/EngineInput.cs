using System.Numerics;
using Raylib_cs;

namespace Engine;

public enum PointerEventKind : byte { Down, Up }

/// <summary>One press or release of the window's left button, where it happened.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// Keyboard and mouse input of the window, as events queued for the frame. The window polls its input once a frame,
/// so a key tapped or a button clicked between two polls would leave no state change behind: keys are taken from
/// the window's own queue of presses, and the left button's presses and releases from the X server's own events
/// (the polled state where those are not available). Synthetic presses (tests, other input
/// sources) are sent with <see cref="PressKey"/> before the frame. Without a window only synthetic presses are seen.
/// Main thread only; no allocation per frame.
/// </summary>
public static class EngineInput
{
    private const int MaxKeys = 16;
    private const int MaxPointerEvents = 8;

    private static readonly KeyboardKey[] Queued = new KeyboardKey[MaxKeys];
    private static readonly KeyboardKey[] Current = new KeyboardKey[MaxKeys];
    private static readonly KeyboardKey[] WindowKeys = new KeyboardKey[MaxKeys];
    private static readonly PointerEvent[] Pointer = new PointerEvent[MaxPointerEvents];
    private static readonly PointerEvent[] QueuedPointer = new PointerEvent[MaxPointerEvents];
    private static int _queued, _current, _windowKeys, _pointer, _queuedPointer;
    private static Vector2 s_pointerAt, s_queuedPointerAt;
    private static bool s_pointerMoved;
    private static float s_wheel, s_queuedWheel;
    private static Vector2? s_secondFinger, s_queuedSecondFinger;
    private static X11RawButtons? s_rawButtons;
    private static readonly Action<bool> OnRawButton = RawButton;
    private static System.Numerics.Vector2 s_at;

    // Typed characters of this frame (synthetic first, then the window's) and those queued for the next one.
    private const int MaxChars = 256;
    private static readonly int[] QueuedChars = new int[MaxChars];
    private static readonly int[] CurrentChars = new int[MaxChars];
    private static int _queuedChars, _currentChars, _readChars;

    /// <summary>The window opened: listen to the X server's own button events where there are some.</summary>
    internal static void WindowOpened()
    {
        s_rawButtons?.Dispose();
        s_rawButtons = X11RawButtons.Open();
    }

    internal static void WindowClosed()
    {
        s_rawButtons?.Dispose();
        s_rawButtons = null;
    }

    /// <summary>Whether the key went down since the frame before this one (even when it is up again by now).</summary>
    public static bool IsKeyPressed(KeyboardKey key)
    {
        for (int i = 0; i < _current; i++)
            if (Current[i] == key) return true;
        for (int i = 0; i < _windowKeys; i++)
            if (WindowKeys[i] == key) return true;
        return false;
    }

    /// <summary>The left button's presses and releases since the last frame, in order.</summary>
    public static ReadOnlySpan<PointerEvent> PointerEvents => Pointer.AsSpan(0, _pointer);

    /// <summary>Where the pointer is this frame, in window pixels from the top-left corner.</summary>
    public static Vector2 PointerPosition => s_pointerAt;

    /// <summary>The mouse wheel's movement this frame (positive away from the user).</summary>
    public static float WheelMove => s_wheel;

    /// <summary>A second finger held down this frame (only synthetic: the window has one pointer), top-left origin.</summary>
    public static Vector2? SecondFinger => s_secondFinger;

    /// <summary>Sends a synthetic press or release of the left button at <paramref name="at"/> (top-left origin) for the next frame.</summary>
    public static void SendPointer(PointerEventKind kind, Vector2 at)
    {
        MovePointer(at);
        if (_queuedPointer < MaxPointerEvents) QueuedPointer[_queuedPointer++] = new PointerEvent(kind, at);
    }

    /// <summary>Moves the pointer to <paramref name="at"/> (top-left origin) for the next frame.</summary>
    public static void MovePointer(Vector2 at)
    {
        s_queuedPointerAt = at;
        s_pointerMoved = true;
    }

    /// <summary>Turns the wheel by <paramref name="move"/> during the next frame.</summary>
    public static void ScrollWheel(float move) => s_queuedWheel += move;

    /// <summary>Holds a synthetic second finger at <paramref name="at"/> (top-left origin) from the next frame on; null lifts it.</summary>
    public static void HoldSecondFinger(Vector2? at) => s_queuedSecondFinger = at;

    /// <summary>Sends a synthetic press that <see cref="IsKeyPressed"/> reports during the next frame only.</summary>
    public static void PressKey(KeyboardKey key)
    {
        for (int i = 0; i < _queued; i++)
            if (Queued[i] == key) return;
        if (_queued == MaxKeys) return;
        Queued[_queued++] = key;
    }

    /// <summary>The next character typed this frame (a Unicode code point), 0 when there is none.</summary>
    public static int GetCharPressed() => _readChars < _currentChars ? CurrentChars[_readChars++] : 0;

    /// <summary>Drops this frame's typed characters (nobody takes text).</summary>
    public static void DropChars() => _readChars = _currentChars;

    /// <summary>Types <paramref name="text"/> as characters that <see cref="GetCharPressed"/> answers during the next frame.</summary>
    public static void TypeText(string text)
    {
        for (int i = 0; i < text.Length && _queuedChars < MaxChars; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            QueuedChars[_queuedChars++] = cp;
        }
    }

    /// <summary>The window starts a frame: the queued synthetic presses and characters and what the window heard become this frame's.</summary>
    public static void BeginFrame()
    {
        Array.Copy(Queued, Current, _queued);
        _current = _queued;
        _queued = 0;
        Array.Copy(QueuedChars, CurrentChars, _queuedChars);
        _currentChars = _queuedChars;
        _queuedChars = 0;
        _readChars = 0;
        _windowKeys = 0;
        Array.Copy(QueuedPointer, Pointer, _queuedPointer);
        _pointer = _queuedPointer;
        _queuedPointer = 0;
        bool synthetic = s_pointerMoved;
        if (synthetic) s_pointerAt = s_queuedPointerAt;
        s_pointerMoved = false;
        s_wheel = s_queuedWheel;
        s_queuedWheel = 0;
        s_secondFinger = s_queuedSecondFinger;
        if (Raylib.IsWindowReady()) ReadWindow(synthetic);
    }

    private static void ReadWindow(bool syntheticPointer)
    {
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
            if (_windowKeys < MaxKeys) WindowKeys[_windowKeys++] = (KeyboardKey)key;
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (_currentChars < MaxChars) CurrentChars[_currentChars++] = ch;

        var at = Raylib.GetMousePosition();
        if (!syntheticPointer) s_pointerAt = at;
        s_wheel += Raylib.GetMouseWheelMove();
        if (s_rawButtons is not null)
        {
            // Every press and release the X server saw, in order; only those over the window are ours.
            s_at = at;
            s_rawButtons.Drain(OnRawButton);
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) AddPointer(PointerEventKind.Down, at);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) AddPointer(PointerEventKind.Up, at);
    }

    private static void RawButton(bool down)
    {
        if (down && (!Raylib.IsCursorOnScreen() || !Raylib.IsWindowFocused())) return;
        // A release is ours when its press was (it may end outside the window).
        if (!down && !s_pressInside) return;
        s_pressInside = down;
        AddPointer(down ? PointerEventKind.Down : PointerEventKind.Up, s_at);
    }

    private static bool s_pressInside;

    private static void AddPointer(PointerEventKind kind, Vector2 at)
    {
        if (_pointer < MaxPointerEvents) Pointer[_pointer++] = new PointerEvent(kind, at);
    }

    /// <summary>Forgets every queued press and event (a new world, tests).</summary>
    public static void Reset()
    {
        _queued = _current = _windowKeys = _pointer = _queuedPointer = _queuedChars = _currentChars = _readChars = 0;
        s_pointerAt = s_queuedPointerAt = default;
        s_pointerMoved = false;
        s_wheel = s_queuedWheel = 0;
        s_secondFinger = s_queuedSecondFinger = null;
    }
}
