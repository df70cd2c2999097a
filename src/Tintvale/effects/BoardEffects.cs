using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The board's answers to the player, all on game time: chunks bursting from a hit cube, a muzzle
/// flash and recoil at each shot, the belt counter flashing when a tap finds the belt full, halos under
/// the shooters a booster acts on (Magnet: the columns, Fever: the parked ones) with a banner, and a
/// burst of confetti when the board is cleared. Every piece is made once and reused: steady play
/// allocates nothing here.
/// </summary>
public sealed class BoardEffects : Component, ILinked, IUpdatable
{
    private const float Gravity = 16f;
    private const int ChunksPerCube = 7;
    private const float ChunkLife = 0.45f;
    private const float FlashLife = 0.09f;
    private const float ConfettiLife = 1.6f;
    private const int ConfettiCount = 70;
    private const float RecoilDuration = 0.11f;
    private const float CounterFlashDuration = 0.6f;
    private const int CounterFlashBlinks = 3;

    // ---- designer fields ----

    /// <summary>Pooled pieces: chunks, flashes and confetti share them (oldest reused when all are out).</summary>
    public Node?[] particles = Array.Empty<Node?>();

    /// <summary>Pooled halo discs laid under affected shooters while a booster is active.</summary>
    public Node?[] halos = Array.Empty<Node?>();

    /// <summary>The belt's "free/max" label and the card tray under it, flashed when the belt is full.</summary>
    public TextLabel? beltCounter;
    public Node? beltCounterRoot;

    /// <summary>The band shown under the HUD while Fever or Magnet lasts, and its line.</summary>
    public Node? banner;
    public Text? bannerText;

    public FollowerQueue? queue;
    public WaitingSlotsManager? waitingSlots;

    /// <summary>Where the confetti rains over: the board's centre and half its span.</summary>
    public Vector3 boardCentre;
    public float boardHalfSpan = 5f;

    // A kick back that tips the figure over its heels more than it slides it: a slide as long as the kick
    // reads would push a rider's back over the belt's outer wall.
    public float recoilDistance = 0.1f;
    public float recoilTiltDegrees = 12f;
    public Color counterFlashColor = new(1f, 0.35f, 0.3f);
    public Color magnetHaloColor = new(0.35f, 0.8f, 1f, 0.55f);
    public Color feverHaloColor = new(1f, 0.55f, 0.15f, 0.6f);
    public Color[] confettiColors = [new(0.95f, 0.3f, 0.35f), new(1f, 0.85f, 0.2f), new(0.3f, 0.8f, 1f), new(0.45f, 0.9f, 0.45f), new(0.95f, 0.5f, 0.9f)];

    // ---- run time ----

    private enum Kind : byte { Chunk, Flash, Confetti }

    private struct Particle
    {
        public bool Live;
        public Kind Kind;
        public Vector3 Position, Velocity, Spin;
        public Quaternion Rotation;
        public float Age, Life, Size;
        public Quaternion SpinStep;
        public float SpinDt;
    }

    private struct Recoil
    {
        public Node? Body;
        public Vector3 Back;
        public float Age;
    }

    private Particle[] state = Array.Empty<Particle>();
    private MeshRenderer?[] renderers = Array.Empty<MeshRenderer?>();
    private MeshRenderer?[] haloRenderers = Array.Empty<MeshRenderer?>();
    private readonly Recoil[] recoils = new Recoil[12];
    private int next;
    private float counterFlashAge = -1f;
    private Color counterBaseColor = Color.White;
    private Vector3 counterBaseScale = Vector3.One;
    private GameFlowState lastFlow;
    private GameManager? game;
    private BoosterManager? boosters;

    public void Link(GameLinks links)
    {
        game = links.Game;
        boosters = links.Boosters;
    }

    /// <summary>Pieces in flight now (for tests).</summary>
    public int LiveParticles { get; private set; }

    /// <summary>Halos showing now (for tests).</summary>
    public int LiveHalos { get; private set; }

    /// <summary>True while the belt counter flashes.</summary>
    public bool IsCounterFlashing => counterFlashAge >= 0f;

    protected override void Awake()
    {
        state = new Particle[particles.Length];
        renderers = new MeshRenderer?[particles.Length];
        for (int i = 0; i < particles.Length; i++)
        {
            renderers[i] = particles[i]?.GetComponent<MeshRenderer>();
            particles[i]?.SetActive(false);
        }
        haloRenderers = new MeshRenderer?[halos.Length];
        for (int i = 0; i < halos.Length; i++)
        {
            haloRenderers[i] = halos[i]?.GetComponent<MeshRenderer>();
            halos[i]?.SetActive(false);
        }
        if (beltCounter != null) counterBaseColor = beltCounter.Color;
        if (beltCounterRoot != null) counterBaseScale = beltCounterRoot.LocalScale;
        banner?.SetActive(false);
    }

    // ---- what the game calls ----

    /// <summary>A hit cube bursts into a few chunks of its colour, flung up and out.</summary>
    public void CubeBurst(Vector3 at, Color color, float cubeSize)
    {
        for (int i = 0; i < ChunksPerCube; i++)
        {
            float a = (i + Random01() * 0.6f) * MathF.Tau / ChunksPerCube;
            var velocity = new Vector3(MathF.Cos(a) * 2.4f, 4.5f + Random01() * 2.5f, MathF.Sin(a) * 2.4f);
            Spawn(Kind.Chunk, at, velocity, cubeSize * (0.3f + Random01() * 0.12f), ChunkLife, color);
        }
    }

    /// <summary>A shot: a short flash at the muzzle and the shooter's body kicked back.</summary>
    public void Shot(Vector3 muzzle, Vector3 forward, Color color, Node? body)
    {
        Spawn(Kind.Flash, muzzle, Vector3.Zero, 0.55f, FlashLife, Color.Lerp(color, Color.White, 0.6f).WithAlpha(0.85f));
        if (body == null) return;
        int slot = 0;
        for (int i = 0; i < recoils.Length; i++)
        {
            if (recoils[i].Body == body) { slot = i; break; }
            if (recoils[i].Body == null) slot = i;
            else if (recoils[slot].Body != null && recoils[i].Age > recoils[slot].Age) slot = i;
        }
        var back = body.Parent != null ? Vector3.Transform(-forward, Quaternion.Inverse(body.Parent.Rotation)) : -forward;
        recoils[slot] = new Recoil { Body = body, Back = back with { Y = 0f }, Age = 0f };
    }

    /// <summary>A tap the belt could not take: the counter flashes to show it is full.</summary>
    public void BeltFullTap() => counterFlashAge = 0f;

    // ---- every frame ----

    void IUpdatable.Update()
    {
        float dt = Time.DeltaTime;
        UpdateParticles(dt);
        UpdateRecoils(dt);
        UpdateCounterFlash(dt);
        UpdateBoosterLooks();
        var flow = game?.FlowState ?? GameFlowState.IN_GAME;
        if (flow == GameFlowState.LEVEL_COMPLETE && lastFlow != GameFlowState.LEVEL_COMPLETE) Celebrate();
        lastFlow = flow;
    }

    // Looks draw from their own sequence, so an effect never changes what the game's random numbers deal.
    private uint noise = 0x9E3779B9u;

    private float Random01()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise & 0xFFFFFF) / 16777216f;
    }

    private void Spawn(Kind kind, Vector3 at, Vector3 velocity, float size, float life, Color color)
    {
        if (state.Length == 0) return;
        // The next piece, or the oldest one when every piece is out.
        int index = -1;
        for (int k = 0; k < state.Length; k++)
        {
            int i = (next + k) % state.Length;
            if (!state[i].Live) { index = i; break; }
        }
        if (index < 0) index = next;
        next = (index + 1) % state.Length;
        var node = particles[index];
        var renderer = renderers[index];
        if (node == null || renderer == null) return;
        var spin = new Vector3(Random01() - 0.5f, Random01() - 0.5f, Random01() - 0.5f) * 14f;
        state[index] = new Particle
        {
            Live = true, Kind = kind, Position = at, Velocity = velocity, Spin = spin,
            Rotation = Quaternion.Identity, Age = 0f, Life = life, Size = size, SpinDt = float.NaN,
        };
        renderer.Shape = kind == Kind.Flash ? MeshShape.Sphere : MeshShape.Cube;
        renderer.Lit = kind != Kind.Flash;
        renderer.LocalSize = kind == Kind.Confetti ? new Vector3(1f, 0.15f, 0.6f) : Vector3.One;
        renderer.SetColor(color);
        node.Position = at;
        node.LocalScale = new Vector3(size);
        if (!node.ActiveSelf) node.SetActive(true);
    }

    private void UpdateParticles(float dt)
    {
        int live = 0;
        for (int i = 0; i < state.Length; i++)
        {
            ref var p = ref state[i];
            if (!p.Live) continue;
            p.Age += dt;
            var node = particles[i]!;
            if (p.Age >= p.Life)
            {
                p.Live = false;
                node.SetActive(false);
                continue;
            }
            live++;
            float t = p.Age / p.Life;
            switch (p.Kind)
            {
                case Kind.Chunk:
                    p.Velocity.Y -= Gravity * dt;
                    p.Position += p.Velocity * dt;
                    node.LocalScale = new Vector3(p.Size * (1f - t * t));
                    break;
                case Kind.Flash:
                    node.LocalScale = new Vector3(p.Size * (0.6f + 0.8f * t));
                    break;
                case Kind.Confetti:
                    // Falls slowly and flutters side to side.
                    p.Velocity.Y = MathF.Max(p.Velocity.Y - Gravity * 0.35f * dt, -3.2f);
                    p.Position += (p.Velocity + new Vector3(MathF.Sin(p.Age * 7f + i) * 1.6f, 0f, 0f)) * dt;
                    node.LocalScale = new Vector3(p.Size * MathF.Min(1f, (1f - t) * 4f));
                    break;
            }
            // PERF: a piece's turn per frame is the same while the frame time is (a fixed step, a steady window).
            if (dt != p.SpinDt) { p.SpinStep = Quaternion.CreateFromYawPitchRoll(p.Spin.Y * dt, p.Spin.X * dt, p.Spin.Z * dt); p.SpinDt = dt; }
            p.Rotation = Quaternion.Normalize(p.Rotation * p.SpinStep);
            node.Position = p.Position;
            node.LocalRotation = p.Rotation;
        }
        LiveParticles = live;
    }

    private void UpdateRecoils(float dt)
    {
        for (int i = 0; i < recoils.Length; i++)
        {
            ref var r = ref recoils[i];
            if (r.Body == null) continue;
            if (r.Body.IsDestroyed) { r.Body = null; continue; }
            r.Age += dt;
            float t = r.Age / RecoilDuration;
            if (t >= 1f)
            {
                r.Body.LocalPosition = Vector3.Zero;
                r.Body.LocalRotation = Quaternion.Identity;
                r.Body = null;
                continue;
            }
            // A sharp kick, then a slower return.
            float kick = t < 0.25f ? t / 0.25f : 1f - (t - 0.25f) / 0.75f;
            r.Body.LocalPosition = r.Back * (recoilDistance * kick);
            var axis = Vector3.Cross(Vector3.UnitY, r.Back);
            if (axis.LengthSquared() > 1e-6f)
                r.Body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), recoilTiltDegrees * MathUtil.Deg2Rad * kick);
        }
    }

    private void UpdateCounterFlash(float dt)
    {
        if (counterFlashAge < 0f) return;
        counterFlashAge += dt;
        bool done = counterFlashAge >= CounterFlashDuration;
        float phase = counterFlashAge / CounterFlashDuration * CounterFlashBlinks;
        bool on = !done && phase - MathF.Floor(phase) < 0.5f;
        if (beltCounter != null) beltCounter.Color = on ? counterFlashColor : counterBaseColor;
        if (beltCounterRoot != null)
        {
            float pulse = done ? 0f : MathF.Sin(MathF.Min(1f, counterFlashAge / CounterFlashDuration) * MathF.PI);
            beltCounterRoot.LocalScale = counterBaseScale * (1f + 0.25f * pulse);
        }
        if (done) counterFlashAge = -1f;
    }

    private void UpdateBoosterLooks()
    {
        bool magnet = boosters != null && boosters.IsStateActive(BoosterState.In_Magnet);
        bool fever = boosters != null && boosters.IsStateActive(BoosterState.In_Fever);
        int used = 0;
        if (magnet || fever)
        {
            float pulse = 0.85f + 0.15f * MathF.Sin(Time.Time * 9f);
            var color = fever ? feverHaloColor : magnetHaloColor;
            if (magnet && queue != null)
            {
                var list = queue.Followers;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is { State: FollowerState.IN_QUEUE } f) used = PlaceHalo(used, f, color, pulse);
            }
            if (fever && waitingSlots != null)
                for (int i = 0; i < waitingSlots.SlotCount; i++)
                    if (waitingSlots.GetSlotAt(i)?.CurrentFollower is { } f) used = PlaceHalo(used, f, color, pulse);
        }
        for (int i = used; i < halos.Length; i++)
            if (halos[i] is { ActiveSelf: true } h) h.SetActive(false);
        LiveHalos = used;

        if (banner == null) return;
        bool show = magnet || fever;
        if (banner.ActiveSelf != show) banner.SetActive(show);
        if (!show || bannerText == null) return;
        bannerText.Value = fever ? "FEVER!" : "MAGNET: tap any shooter";
        bannerText.Color = fever ? new Color(1f, 0.75f, 0.25f) : new Color(0.55f, 0.88f, 1f);
    }

    private int PlaceHalo(int used, Follower follower, Color color, float pulse)
    {
        if (used >= halos.Length || halos[used] is not { } halo || haloRenderers[used] is not { } renderer) return used;
        if (!halo.ActiveSelf) halo.SetActive(true);
        halo.Position = follower.Node.Position + new Vector3(0f, 0.03f, 0f);
        halo.LocalScale = new Vector3(pulse, 1f, pulse);
        renderer.SetColor(color);
        return used + 1;
    }

    private void Celebrate()
    {
        for (int i = 0; i < ConfettiCount; i++)
        {
            var at = boardCentre + new Vector3((Random01() * 2f - 1f) * boardHalfSpan, 6f + Random01() * 4f, (Random01() * 2f - 1f) * boardHalfSpan);
            var color = confettiColors.Length > 0 ? confettiColors[i % confettiColors.Length] : Color.White;
            Spawn(Kind.Confetti, at, new Vector3(0f, -1f - Random01(), 0f), 0.32f, ConfettiLife * (0.7f + 0.3f * Random01()), color);
        }
    }
}
