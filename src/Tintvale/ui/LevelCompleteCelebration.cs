using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The cheer on the level-complete screen, each time it opens: the stars fly in one after another and
/// confetti rains over the screen. Screen time (unscaled), like the rest of the UI; the pieces are the
/// screen's own, reused at every showing.
/// </summary>
public sealed class LevelCompleteCelebration : Component, IUpdatable
{
    private const float StarDelay = 0.3f;
    private const float StarStagger = 0.16f;
    private const float StarFlight = 0.38f;
    private const float StarDrop = 320f;
    private const float ConfettiSeconds = 2.4f;
    private const float ConfettiFall = 2300f;

    /// <summary>The stars, in the order they land.</summary>
    public RectTransform?[] stars = Array.Empty<RectTransform?>();

    /// <summary>Confetti pieces (anchored at the top of the screen).</summary>
    public RectTransform?[] confetti = Array.Empty<RectTransform?>();

    private Vector2[] starHome = Array.Empty<Vector2>();
    private float[] starTurn = Array.Empty<float>();
    private Vector3[] confettiStart = Array.Empty<Vector3>(); // x, start delay, sway phase
    private float age;
    private bool running;

    /// <summary>True until every star has landed and the confetti has fallen.</summary>
    public bool IsPlaying => running;

    protected override void Awake()
    {
        starHome = new Vector2[stars.Length];
        starTurn = new float[stars.Length];
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] is { } s)
            {
                starHome[i] = s.AnchoredPosition;
                starTurn[i] = s.Node.GetComponent<Image>()?.IconRotation ?? 0f;
            }
        confettiStart = new Vector3[confetti.Length];
        uint seed = 0x2545F491u;
        float Next() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return (seed & 0xFFFF) / 65536f; }
        for (int i = 0; i < confetti.Length; i++) confettiStart[i] = new Vector3(-520f + 1040f * Next(), 0.9f * Next(), MathF.Tau * Next());
    }

    /// <summary>Starts the cheer from the beginning (the screen calls it each time it opens).</summary>
    public void Play()
    {
        age = 0f;
        running = true;
        Apply();
    }

    protected override void Start()
    {
        // Hidden until the first showing.
        if (running) return;
        age = float.MaxValue / 2f;
        Apply();
    }

    void IUpdatable.Update()
    {
        if (!running) return;
        age += Time.UnscaledDeltaTime;
        Apply();
        if (age > MathF.Max(ConfettiSeconds + 1f, StarDelay + StarStagger * stars.Length + StarFlight)) running = false;
    }

    private void Apply()
    {
        for (int i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            if (star == null) continue;
            float t = running ? Math.Clamp((age - StarDelay - StarStagger * i) / StarFlight, 0f, 1f) : 1f;
            // Falls in from above with a spin and a little overshoot.
            float land = Easing.Evaluate(Ease.OutBack, t);
            star.AnchoredPosition = starHome[i] + new Vector2(0f, -StarDrop * (1f - Easing.Evaluate(Ease.OutQuad, t)));
            star.LocalScale = new Vector2(MathF.Max(0f, land));
            if (star.Node.GetComponent<Image>() is { } image) image.IconRotation = starTurn[i] + 200f * (1f - t);
        }
        for (int i = 0; i < confetti.Length; i++)
        {
            var piece = confetti[i];
            if (piece == null) continue;
            var (x, delay, phase) = (confettiStart[i].X, confettiStart[i].Y, confettiStart[i].Z);
            float t = (age - delay) / ConfettiSeconds;
            bool on = t is > 0f and < 1f;
            if (piece.Node.ActiveSelf != on) piece.Node.SetActive(on);
            if (!on) continue;
            piece.AnchoredPosition = new Vector2(x + 40f * MathF.Sin(phase + age * 5f), -60f + ConfettiFall * t);
            // A flat piece tumbling: its width swings as it turns.
            piece.LocalScale = new Vector2(MathF.Abs(MathF.Cos(phase + age * 8f)) * 0.8f + 0.2f, 1f);
        }
    }
}
