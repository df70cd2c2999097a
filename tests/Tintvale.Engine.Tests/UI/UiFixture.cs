/*
 * Sets up a small UI scene for tests and plays input into it. The constructor makes the scene,
 * sets the screen size, and only then creates the runner, the canvas and the event system that
 * tests work on. Tap plays a whole press and release through the runner; Touch hands out a
 * TouchDriver, which puts its own input into the scene and steps one frame per call.
 */
using System.Numerics;

namespace Tintvale.Engine.Tests.UI;

/// <summary>A scene with one canvas on a screen of a chosen size, stepped with scripted input.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Scene = new Scene(new SceneServices { Log = new Log { ToStandardError = false }, Icons = Icons() });
        Scene.Screen.SetSize(width, height);
        Runner = new HeadlessRunner(Scene);
        Canvas = Ui.Canvas(Scene);
        Events = EventSystem.Of(Scene);
    }

    /// <summary>Two icons of the fixture's own: a red dot and a white bar.</summary>
    public static readonly UiIcon Dot = new(1), Bar = new(2);
    public static readonly Color DotColor = Color.FromHex(0xFF4D6AFF);

    private static IconTable Icons() => new IconTable()
        .Define(Dot, "Dot", DotColor, new IconDrawing().Disc(0, 0, 1f, IconInk.Main))
        .Define(Bar, "Bar", Color.White, new IconDrawing().Bar(-1, 0, 1, 0, 0.3f, IconInk.Main));

    public Scene Scene { get; }
    public HeadlessRunner Runner { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public Node Root => Canvas.Node;

    public void Tap(Vector2 p)
    {
        Runner.Input.Tap(p);
        Runner.Flush();
    }

    public void Tap(Component c)
    {
        // ScreenCenter comes from the last layout, so an element just created or moved must be
        // laid out before its centre can be tapped.
        Events.UpdateLayout();
        Tap(c.Node.GetComponent<RectTransform>()!.ScreenCenter);
    }

    /// <summary>Switches the scene to host-style input for presses held over several frames.</summary>
    public TouchDriver Touch() => new(this);

    public Image Box(Node parent, string name, float x, float y, float w, float h)
    {
        var img = Ui.Image(parent, name, Color.White);
        img.RectTransform!.Anchor(UiAnchor.TopLeft).Size(w, h).Position(x, y);
        return img;
    }

    public Button ButtonAt(Node parent, string name, float x, float y, float w, float h, List<string> log)
    {
        // The button sits on the same node as the box's image, which catches the presses for it.
        var b = Box(parent, name, x, y, w, h).Node.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }
}

/// <summary>One finger, frame by frame: press, move, hold, release.</summary>
internal sealed class TouchDriver
{
    private readonly UiFixture _f;
    private readonly FrameInput _input = new();
    private Vector2 _pos;

    public TouchDriver(UiFixture f)
    {
        _f = f;
        f.Scene.Input = _input;
    }

    public void Press(Vector2 p) { _pos = p; Frame(TouchPhase.Began); }
    public void Move(Vector2 p) { _pos = p; Frame(TouchPhase.Moved); }
    public void Hold(int frames) { for (int i = 0; i < frames; i++) Frame(TouchPhase.Stationary); }
    /// <summary>
    /// Takes no position: the finger lifts where the last Press or Move left it.
    /// </summary>
    public void Release() => Frame(TouchPhase.Ended);
    public void Cancel() => Frame(TouchPhase.Canceled);

    private void Frame(TouchPhase phase)
    {
        // Without clearing, the touch of the previous frame would still be there beside the new
        // one. The id stays 0 in each frame, so the phases belong to one finger.
        _input.Clear();
        _input.PointerPosition = _pos;
        _input.AddTouch(new Touch(0, phase, _pos));
        _f.Scene.Step(1 / 60f);
    }
}
