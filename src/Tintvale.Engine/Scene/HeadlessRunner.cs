namespace Tintvale.Engine;

/// <summary>Steps a scene at a fixed delta with scripted input: every game test and tool drives the game through it.</summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(Scene scene, float step = 1f / 60f)
    {
        Scene = scene;
        StepSeconds = step;
        if (scene.Input is ScriptedInput si) Input = si;
        else { Input = new ScriptedInput(); scene.Input = Input; }
    }

    public Scene Scene { get; }
    public ScriptedInput Input { get; }
    /// <summary>The fixed delta of each frame; the clock's hitch clamp is raised to it, so a long step is taken whole.</summary>
    public float StepSeconds
    {
        get => _step;
        set
        {
            _step = value;
            if (Scene.Time.MaximumDeltaTime < value) Scene.Time.MaximumDeltaTime = value;
        }
    }

    private float _step;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Input.NextFrame();
        Scene.Step(StepSeconds);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs for a span of unscaled seconds.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / StepSeconds));

    /// <summary>Steps until the condition holds (checked before each frame); returns the frames taken, or −1 at the limit.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        return condition() ? maxFrames : -1;
    }

    /// <summary>Steps until the scripted input queue is empty.</summary>
    public void Flush()
    {
        while (Input.HasPending) Step();
    }
}
