using Tintvale.Engine;

namespace Kestrel;

/// <summary>
/// How a framework screen is shown: the game gives each one its own popup shell, so the framework's
/// screens fade and scale exactly like the game's.
/// </summary>
public interface IKestrelShell
{
    void Show();
    void Hide();
    /// <summary>True once shown (after the show animation), false from the start of a hide.</summary>
    bool IsVisible { get; }
}

/// <summary>
/// The framework's screens in the loaded scene, found by type. Screens are added by the scene that builds
/// them and drop out when that scene is destroyed. Keeps the order they were opened in, so Back closes the
/// one on top.
/// </summary>
public sealed class KestrelUi
{
    private readonly KestrelApp _app;
    private readonly List<KestrelScreen> _screens = new();
    private readonly List<KestrelScreen> _open = new();

    internal KestrelUi(KestrelApp app) => _app = app;

    public void Add(KestrelScreen screen)
    {
        _screens.RemoveAll(s => s.IsDestroyed || s.GetType() == screen.GetType());
        _open.RemoveAll(s => s.IsDestroyed);
        screen.App = _app;
        _screens.Add(screen);
    }

    public T? Get<T>() where T : KestrelScreen
    {
        foreach (var s in _screens)
            if (s is T t && !s.IsDestroyed) return t;
        return null;
    }

    /// <summary>The open screen on top, or none.</summary>
    public KestrelScreen? Top
    {
        get
        {
            for (int i = _open.Count - 1; i >= 0; i--)
                if (!_open[i].IsDestroyed && _open[i].IsOpen) return _open[i];
            return null;
        }
    }

    /// <summary>Back (Esc) on the framework's screens: the top one takes it. False when none is open.</summary>
    public bool Back()
    {
        var top = Top;
        if (top == null) return false;
        top.Back();
        return true;
    }

    public void OpenTip(string message)
    {
        var tip = Get<TipPopup>();
        if (tip != null) tip.Show(message);
        else _app.Log.Info($"tip (no tip screen): {message}");
    }

    internal void Opened(KestrelScreen screen)
    {
        _open.Remove(screen);
        _open.Add(screen);
    }

    internal void Closed(KestrelScreen screen) => _open.Remove(screen);
}

/// <summary>
/// Base of the framework's screens: opened and closed through the shell the game gave it; the framework
/// tracks which is on top. Buttons call the screen's handlers, which play the game's click.
/// </summary>
public abstract class KestrelScreen : Component
{
    /// <summary>Set when the screen is added to the framework's UI.</summary>
    public KestrelApp? App { get; internal set; }

    public IKestrelShell? Shell { get; set; }

    /// <summary>True from the open request until the close request.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>True once the show animation has finished (the screen takes taps).</summary>
    public bool IsVisible => Shell?.IsVisible ?? IsOpen;

    protected void Open()
    {
        IsOpen = true;
        App?.Ui.Opened(this);
        Shell?.Show();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        App?.Ui.Closed(this);
        Shell?.Hide();
    }

    /// <summary>Opens the screen with what it last showed (the framework's generic open).</summary>
    public virtual void Present() => Open();

    /// <summary>What Esc does on this screen; closing it unless the screen says otherwise.</summary>
    public virtual void Back() => Close();

    /// <summary>Wires a button once (a second call never doubles the handler).</summary>
    protected static void Wire(Button? button, Action handler)
    {
        if (button == null) return;
        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }

    protected static void Unwire(Button? button, Action handler) => button?.OnClick.RemoveListener(handler);

    protected void Click() => App?.PlayClick();

    protected Log Log => App?.Log ?? Scene.Log;
}
