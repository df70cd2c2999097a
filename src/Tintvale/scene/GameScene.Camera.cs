using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

// The camera: perspective, behind the player's edge of the board (−Z) and above it, tilted down.
// It frames, in a 9:16 portrait view, the belt loop in the upper part, then the waiting slots and the
// follower columns below, leaving the top and bottom bands of the screen to the UI.
public static partial class GameScene
{
    // A long lens from far away: the board's far row is drawn 97 % as wide as its near row, so a picture
    // whose widest rows are its upper ones (level 1's mushroom cap) fills the width as well as one wide at
    // the bottom, and the side runs, as wide on screen from end to end, fit the view all along. A low
    // pitch keeps the board short on screen, leaving room below it for the slots and three rows of each
    // column. The zoom puts the belt's outer rim at the view's edge beside the near corners.
    internal const float CameraPitchDegrees = 45f;
    internal const float CameraFieldOfView = 5.36f;
    internal const float CameraDistance = 240f;

    /// <summary>The world point at the centre of the view: a little below the board, toward the columns.</summary>
    internal static readonly Vector3 CameraLookAt = new(0f, 0f, -3.08f);

    static partial void ComposeCamera(GameSceneContext ctx)
    {
        var node = ctx.Scene.CreateNode("MainCamera", ctx.Root);
        float pitch = CameraPitchDegrees * MathUtil.Deg2Rad;
        node.Position = CameraLookAt + new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch)) * CameraDistance;
        node.LocalEulerAngles = new Vector3(CameraPitchDegrees, 0f, 0f);
        var camera = node.AddComponent(new Camera
        {
            FieldOfView = CameraFieldOfView,
            NearClip = 150f, // everything drawn is 220 to 260 units away: depth precision for the belt on the plate
            FarClip = 330f,
            Background = new Color(0.13f, 0.15f, 0.24f),
        });
        ctx.Scene.MainCamera = camera;
        ctx.Camera = camera;
    }
}

public sealed partial class GameSceneContext
{
    /// <summary>The camera the game renders and picks with.</summary>
    public Camera Camera { get; internal set; } = null!;
}
