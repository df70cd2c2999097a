using System.Numerics;
using Raylib_cs;
using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop.Input;

/// <summary>
/// Fills the engine's <see cref="FrameInput"/> from Raylib once per frame: the mouse as pointer and as one
/// touch (began when the left button goes down inside the game area, moved or stationary while held,
/// ended on release), and the keys the game knows. A left click whose press and release both fell
/// between two polls (Raylib then sees neither) is still delivered: pressed this frame, released the next.
/// </summary>
public sealed class InputPoller
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly FrameInput _input;
    private bool _touching;
    private Vector2 _lastTouch;
    private bool _releaseOwed;
    private X11ClickLatch? _latch;
    private bool _latchTried;

    public InputPoller(FrameInput input) => _input = input;

    public FrameInput Input => _input;

    public void Poll(Letterbox area)
    {
        var window = Raylib.GetMousePosition();
        var screen = area.ToScreen(window);
        _input.Clear();
        _input.PointerPosition = screen;
        _input.ScrollWheel = Raylib.GetMouseWheelMove();
        if (!_latchTried)
        {
            _latchTried = true;
            _latch = X11ClickLatch.TryOpen();
        }
        // Only a press with its release in the same span is a click Raylib can have missed; a lone press
        // is one Raylib will report itself at the next poll.
        var (presses, releases) = _latch?.Drain() ?? (0, 0);
        bool fastClick = presses > 0 && releases > 0 && Raylib.IsCursorOnScreen();
        var left = MergeLeft(Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left), fastClick);
        _input.SetMouse(0, left.Down, left.Held, left.Up);
        for (int b = 1; b < 3; b++)
        {
            var button = (MouseButton)b;
            _input.SetMouse(b, Raylib.IsMouseButtonPressed(button), Raylib.IsMouseButtonDown(button), Raylib.IsMouseButtonReleased(button));
        }
        FeedTouch(left.Down && area.Contains(window), left.Held, screen);
        // Keys come from Raylib's queue of presses rather than its per-frame key state: the state misses a key
        // pressed and released between two polls (a quick tap), the queue keeps every press.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyForCode(code);
            if (key != Key.None) _input.SetKeyDown(key);
        }
    }

    /// <summary>The game's key for a Raylib key code; <see cref="Key.None"/> for keys the game does not read.</summary>
    public static Key KeyForCode(int code) => (uint)code < (uint)KeyByCode.Length ? KeyByCode[code] : Key.None;

    private static readonly Key[] KeyByCode = BuildKeyByCode();

    private static Key[] BuildKeyByCode()
    {
        int size = 0;
        foreach (var (_, raylibKey) in KeyMap) size = Math.Max(size, (int)raylibKey + 1);
        var byCode = new Key[size];
        foreach (var (key, raylibKey) in KeyMap) byCode[(int)raylibKey] = key;
        return byCode;
    }

    /// <summary>
    /// The left button for this frame from Raylib's state and whether the X server saw a whole click
    /// since the last poll: a click Raylib missed entirely becomes a press now and a release next frame.
    /// </summary>
    public (bool Down, bool Held, bool Up) MergeLeft(bool pressed, bool held, bool released, bool latchedClick)
    {
        if (_releaseOwed)
        {
            _releaseOwed = false;
            if (!pressed && !held) return (false, false, true);
        }
        if (latchedClick && !pressed && !held && !released)
        {
            _releaseOwed = true;
            return (true, true, false);
        }
        return (pressed, held, released);
    }

    /// <summary>The touch phase logic, apart from Raylib so that it can be tested.</summary>
    public void FeedTouch(bool pressedInside, bool held, Vector2 position)
    {
        if (!_touching)
        {
            if (!pressedInside) return;
            _touching = true;
            _lastTouch = position;
            _input.AddTouch(new Touch(0, TouchPhase.Began, position));
            return;
        }
        if (!held)
        {
            _touching = false;
            _input.AddTouch(new Touch(0, TouchPhase.Ended, position));
            return;
        }
        var phase = position == _lastTouch ? TouchPhase.Stationary : TouchPhase.Moved;
        _lastTouch = position;
        _input.AddTouch(new Touch(0, phase, position));
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.Left, KeyboardKey.Left));
        map.Add((Key.Right, KeyboardKey.Right));
        map.Add((Key.Up, KeyboardKey.Up));
        map.Add((Key.Down, KeyboardKey.Down));
        return map.ToArray();
    }
}
