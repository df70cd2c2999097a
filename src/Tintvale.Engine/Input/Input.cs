using System.Numerics;

namespace Tintvale.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>Keys the game may read (development shortcuts, menus).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>One frame's input. Screen positions are pixels, origin top-left, y down.</summary>
public interface IInputSource
{
    int TouchCount { get; }
    Touch GetTouch(int index);

    /// <summary>True in the frame the button went down (0 left, 1 right, 2 middle).</summary>
    bool GetMouseButtonDown(int button);
    bool GetMouseButton(int button);
    bool GetMouseButtonUp(int button);

    Vector2 PointerPosition { get; }

    /// <summary>True in the frame the key went down.</summary>
    bool GetKeyDown(Key key);

    /// <summary>The mouse wheel's turn this frame, in notches: positive away from the player (scroll up).</summary>
    float ScrollWheel => 0f;
}

/// <summary>
/// Input scripted by tests and tools. Queue events with <see cref="Tap"/>, <see cref="Press"/> and friends,
/// then call <see cref="NextFrame"/> before each scene step (the headless runner does it).
/// A tap is a press in one frame and a release in the next, as a real pointer gives it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Touch[] _touches = new Touch[1];
    private int _touchCount;
    private readonly bool[] _down = new bool[3], _held = new bool[3], _up = new bool[3];
    private readonly HashSet<Key> _keysThisFrame = new();
    // PERF: queued events are plain values, not closures: a tap allocates nothing once the queue has grown.
    private enum Scripted : byte { Press, Release, ReleaseIfHeld, Idle, Scroll, Key }
    private readonly record struct Event(Scripted Kind, Vector2 Point = default, float Notches = 0f, Key Key = default);
    private readonly Queue<Event> _pending = new();
    private Vector2 _pointer;

    public int TouchCount => _touchCount;
    public Touch GetTouch(int index) => (uint)index < (uint)_touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _down[button];
    public bool GetMouseButton(int button) => (uint)button < 3 && _held[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _up[button];
    public Vector2 PointerPosition => _pointer;
    public bool GetKeyDown(Key key) => _keysThisFrame.Contains(key);
    public float ScrollWheel { get; private set; }

    /// <summary>Queues a turn of the mouse wheel for the next frame.</summary>
    public void Scroll(float notches) => _pending.Enqueue(new Event(Scripted.Scroll, Notches: notches));

    /// <summary>Queues a press at the point (next frame) and its release (the frame after).</summary>
    public void Tap(Vector2 screenPoint)
    {
        _pending.Enqueue(new Event(Scripted.Press, screenPoint));
        _pending.Enqueue(new Event(Scripted.Release));
    }

    /// <summary>Queues a press at the point that stays held until <see cref="Release"/>.</summary>
    public void Press(Vector2 screenPoint) => _pending.Enqueue(new Event(Scripted.Press, screenPoint));

    /// <summary>Queues the release of a held press (a no-op when nothing is held).</summary>
    public void Release() => _pending.Enqueue(new Event(Scripted.ReleaseIfHeld));

    /// <summary>Queues frames with no new input (a held press stays held).</summary>
    public void Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _pending.Enqueue(new Event(Scripted.Idle));
    }

    /// <summary>Queues a key press for the next frame.</summary>
    public void PressKey(Key key) => _pending.Enqueue(new Event(Scripted.Key, Key: key));

    /// <summary>True while scripted events are still waiting for frames.</summary>
    public bool HasPending => _pending.Count > 0;

    /// <summary>Clears last frame's edges and applies the next queued event.</summary>
    public void NextFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _keysThisFrame.Clear();
        ScrollWheel = 0f;
        if (_touchCount > 0)
        {
            var t = _touches[0];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touchCount = 0;
            else _touches[0] = t with { Phase = TouchPhase.Stationary };
        }
        if (_pending.Count > 0) Apply(_pending.Dequeue());
    }

    private void Apply(Event e)
    {
        switch (e.Kind)
        {
            case Scripted.Press: Begin(e.Point); break;
            case Scripted.Release: End(); break;
            case Scripted.ReleaseIfHeld: if (_held[0]) End(); break;
            case Scripted.Scroll: ScrollWheel = e.Notches; break;
            case Scripted.Key: _keysThisFrame.Add(e.Key); break;
        }
    }

    private void Begin(Vector2 p)
    {
        _pointer = p;
        _down[0] = true; _held[0] = true;
        _touches[0] = new Touch(0, TouchPhase.Began, p);
        _touchCount = 1;
    }

    private void End()
    {
        _up[0] = true; _held[0] = false;
        _touches[0] = new Touch(0, TouchPhase.Ended, _pointer);
        _touchCount = 1;
    }

    /// <summary>Moves the pointer (and a held touch) at once.</summary>
    public void MovePointer(Vector2 p)
    {
        _pointer = p;
        if (_touchCount > 0 && _held[0]) _touches[0] = new Touch(0, TouchPhase.Moved, p);
    }
}

/// <summary>Input written by a host each frame (the desktop window fills it from the OS).</summary>
public sealed class FrameInput : IInputSource
{
    private readonly Touch[] _touches = new Touch[4];
    private readonly bool[] _down = new bool[3], _held = new bool[3], _up = new bool[3];
    private readonly bool[] _keys = new bool[(int)Key.F12 + 1];

    public int TouchCount { get; private set; }
    public Touch GetTouch(int index) => (uint)index < (uint)TouchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _down[button];
    public bool GetMouseButton(int button) => (uint)button < 3 && _held[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _up[button];
    public Vector2 PointerPosition { get; set; }
    public bool GetKeyDown(Key key) => (uint)key < (uint)_keys.Length && _keys[(int)key];
    public float ScrollWheel { get; set; }

    public void Clear()
    {
        TouchCount = 0;
        ScrollWheel = 0f;
        Array.Clear(_down); Array.Clear(_up); Array.Clear(_keys);
    }

    public void SetMouse(int button, bool down, bool held, bool up)
    {
        _down[button] = down; _held[button] = held; _up[button] = up;
    }

    public void AddTouch(Touch touch)
    {
        if (TouchCount < _touches.Length) _touches[TouchCount++] = touch;
    }

    public void SetKeyDown(Key key) => _keys[(int)key] = true;
}
