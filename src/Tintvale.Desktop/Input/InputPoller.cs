using System.Numerics;
using Raylib_cs;
using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop.Input;

/// <summary>
/// Fills the engine's <see cref="FrameInput"/> from Raylib once per frame: the mouse as pointer and as one
/// touch (began when the left button goes down inside the game area, moved or stationary while held,
/// ended on release), and the keys the game knows.
/// </summary>
public sealed class InputPoller
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly FrameInput _input;
    private bool _touching;
    private Vector2 _lastTouch;

    public InputPoller(FrameInput input) => _input = input;

    public FrameInput Input => _input;

    public void Poll(Letterbox area)
    {
        var window = Raylib.GetMousePosition();
        var screen = area.ToScreen(window);
        _input.Clear();
        _input.PointerPosition = screen;
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            _input.SetMouse(b, Raylib.IsMouseButtonPressed(button), Raylib.IsMouseButtonDown(button), Raylib.IsMouseButtonReleased(button));
        }
        FeedTouch(Raylib.IsMouseButtonPressed(MouseButton.Left) && area.Contains(window),
            Raylib.IsMouseButtonDown(MouseButton.Left), screen);
        foreach (var (key, raylibKey) in KeyMap)
            if (Raylib.IsKeyPressed(raylibKey)) _input.SetKeyDown(key);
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
