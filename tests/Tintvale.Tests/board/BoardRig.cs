/*
 * Sets up the smallest scene a BoardManager can run in and builds the level texts the board tests
 * feed it. The constructor prepares the content folder first, then the scene and runner, then the
 * board node with its level root, and attaches the manager last, so that it finds its root, scale
 * and settings already in place. Dispose must run, as it clears the scene and removes the folder.
 */
using System.Numerics;
using System.Text;
using Tintvale.Engine;

namespace Tintvale.Tests.Board;

/// <summary>A board manager alone in a scene, with level files in a private content folder.</summary>
internal sealed class BoardRig : IDisposable
{
    /// <summary>
    /// The Guid keeps rigs that run side by side out of each other's level files.
    /// </summary>
    private readonly string _contentRoot = Path.Combine(Path.GetTempPath(), "tintvale-board-" + Guid.NewGuid().ToString("N"));

    public BoardRig(float cellSize = 1f, bool invertRows = false, Vector3? rootScale = null, string? level1 = null)
    {
        Directory.CreateDirectory(Path.Combine(_contentRoot, "Levels"));
        // Without a level text no file is written, which is how a test gets a missing level.
        if (level1 != null) WriteLevel(1, level1);
        var log = new Log { ToStandardError = false };
        Scene = new Scene(new SceneServices { Log = log, Content = new ContentStore(_contentRoot, log) });
        Runner = new HeadlessRunner(Scene);
        var node = Scene.CreateNode("Board");
        LevelRoot = Scene.CreateNode(BoardManager.LevelRootName, node);
        if (rootScale != null) LevelRoot.LocalScale = rootScale.Value;
        Board = node.AddComponent(new BoardManager { cellSize = cellSize, invertRowsOnZ = invertRows });
    }

    public Scene Scene { get; }
    public HeadlessRunner Runner { get; }
    public BoardManager Board { get; }
    public Node LevelRoot { get; }
    public Log Log => Scene.Log;

    /// <summary>
    /// A new list in spawn order on each call. Positions shift once a cube is gone, so hold on to
    /// the cube, not its index.
    /// </summary>
    public List<PixelCube> Cubes => Board.SpawnedCubes.Select(n => n.GetComponent<PixelCube>()!).ToList();

    public void WriteLevel(int n, string json) => File.WriteAllText(Path.Combine(_contentRoot, "Levels", $"level_{n}.json"), json);

    public bool HasError(string fragment) => Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains(fragment));

    public void Dispose()
    {
        Scene.Clear();
        // A folder that is still in use is left behind in the temp directory instead of failing
        // the test.
        try { Directory.Delete(_contentRoot, recursive: true); } catch (IOException) { }
    }

    /// <summary>A level text from cells given as (row, col, colour).</summary>
    public static string Level(int width, int height, params (int row, int col, string color)[] cells)
    {
        var sb = new StringBuilder();
        sb.Append($"{{\"width\":{width},\"height\":{height},\"cells\":[");
        // The colour goes in unescaped, so it must not contain quotes or backslashes.
        sb.Append(string.Join(",", cells.Select(c => $"{{\"row\":{c.row},\"col\":{c.col},\"color\":\"{c.color}\"}}")));
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>A filled board of one colour.</summary>
    public static string Filled(int width, int height, string color = "#E53935FF") =>
        Level(width, height, Enumerable.Range(0, width * height).Select(i => (i / width, i % width, color)).ToArray());
}
