using System.Collections;
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Bench;

/// <summary>
/// The engine's reference load: a 50 × 50 board of boxes (collider and renderer each), 1,000 running tweens,
/// 10 timed routines and 10 ray queries a frame. The allocation test and the benchmark both run it.
/// </summary>
public sealed class EngineStressScene
{
    public const int Side = 50;
    public const int TweenCount = 1000;
    public const int RoutineCount = 10;
    public const float Spacing = 1.1f;

    public Scene Scene { get; }
    public Node Board { get; }
    public RayProbe Probe { get; }
    public List<Ticker> Tickers { get; } = new();

    public EngineStressScene()
    {
        Scene = new Scene(new SceneServices { Log = new Log { ToStandardError = false } });
        int cubeLayer = 8; // a layer of the stress cubes own, for the ray masks

        var camera = Scene.CreateNode("Camera");
        camera.Position = new Vector3(Side * Spacing / 2f, 60f, -10f);
        camera.LocalEulerAngles = new Vector3(70f, 0f, 0f);
        Scene.MainCamera = camera.AddComponent<Camera>();

        Board = Scene.CreateNode("Board");
        var cubes = new Node[Side * Side];
        for (int z = 0; z < Side; z++)
            for (int x = 0; x < Side; x++)
            {
                var n = Scene.CreateNode($"Cube {x},{z}", Board);
                n.Layer = cubeLayer;
                n.LocalPosition = CellCentre(x, z);
                n.AddComponent<BoxCollider>();
                n.AddComponent<MeshRenderer>().SetColor(new Color((x % 7) / 7f, (z % 5) / 5f, 0.5f));
                cubes[z * Side + x] = n;
            }

        // Long tweens, so every measured frame has all of them running: small drifts, growth and turns.
        for (int i = 0; i < TweenCount; i++)
        {
            var n = cubes[(i * 7) % cubes.Length];
            switch (i % 4)
            {
                case 0: Scene.Tweens.LocalMove(n, n.LocalPosition + new Vector3(0f, 0.2f, 0f), 10_000f).SetEase(Ease.InOutSine); break;
                case 1: Scene.Tweens.Scale(n, 0.9f, 10_000f); break;
                case 2: Scene.Tweens.LocalRotate(n, new Vector3(0f, 30f, 0f), 10_000f); break;
                default: Scene.Tweens.Arc(n, n.Position + new Vector3(0.1f, 0f, 0f), 0.5f, 10_000f).SetUnscaled(); break;
            }
        }

        var managers = Scene.CreateNode("Managers");
        for (int i = 0; i < RoutineCount; i++)
        {
            var t = Scene.CreateNode($"Ticker {i}", managers).AddComponent<Ticker>();
            Tickers.Add(t);
        }
        Probe = managers.AddComponent<RayProbe>();
        Probe.LayerMask = 1 << cubeLayer;
    }

    public static Vector3 CellCentre(int x, int z) => new(x * Spacing, 0f, z * Spacing);

    /// <summary>A downward ray onto cell (x, z) from above the board.</summary>
    public static Ray DownOnto(int x, int z) => new(CellCentre(x, z) + new Vector3(0.05f, 20f, 0.05f), -Vector3.UnitY);

    /// <summary>Runs a timed routine that waits on game time and counts its wake-ups.</summary>
    public sealed class Ticker : Component
    {
        private readonly WaitForSeconds _wait = new(0.05f);
        public int Wakes;

        protected override void Start() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                yield return _wait;
                Wakes++;
                yield return null;
            }
        }
    }

    /// <summary>Ten ray queries a frame: five buffered casts straight down and five nearest-hit casts across the board.</summary>
    public sealed class RayProbe : Component, IUpdatable
    {
        private readonly RaycastHit[] _buffer = new RaycastHit[4];
        public int LayerMask = PhysicsWorld.AllLayers;
        public int Hits;

        void IUpdatable.Update()
        {
            int f = Time.FrameCount;
            for (int i = 0; i < 5; i++)
            {
                int x = (f * 3 + i * 11) % Side, z = (f * 5 + i * 17) % Side;
                Hits += Scene.Physics.RaycastNonAlloc(DownOnto(x, z), _buffer, 100f, LayerMask);
            }
            for (int i = 0; i < 5; i++)
            {
                int z = (f + i * 9) % Side;
                var ray = new Ray(CellCentre(0, z) + new Vector3(-5f, 0f, 0f), Vector3.UnitX);
                if (Scene.Physics.Raycast(ray, 200f, LayerMask, out _)) Hits++;
            }
        }
    }
}
