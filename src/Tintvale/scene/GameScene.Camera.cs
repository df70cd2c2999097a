using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

// The camera: perspective, behind the player's edge of the board (−Z) and above it, tilted down.
// It frames, in a 9:16 portrait view, the belt loop in the upper part, then the waiting slots and the
// follower columns below, leaving the top and bottom bands of the screen to the UI.
public static partial class GameScene
{
    // A long lens from far away: the board's far row is drawn nearly as wide as its near row, so the
    // board can fill the width with the belt's sides still inside the view. A low pitch keeps the board
    // short on screen, leaving room below it for the slots and two whole rows of each column.
    internal const float CameraPitchDegrees = 45f;
    internal const float CameraFieldOfView = 5.33f;
    internal const float CameraDistance = 240f;

    /// <summary>The world point at the centre of the view: a little below the board, toward the columns.</summary>
    internal static readonly Vector3 CameraLookAt = new(0f, 0f, -3.2f);

    static partial void ComposeCamera(GameSceneContext ctx)
    {
        var node = ctx.Scene.CreateNode("MainCamera", ctx.Root);
        float pitch = CameraPitchDegrees * MathUtil.Deg2Rad;
        node.Position = CameraLookAt + new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch)) * CameraDistance;
        node.LocalEulerAngles = new Vector3(CameraPitchDegrees, 0f, 0f);
        var camera = node.AddComponent(new Camera
        {
            FieldOfView = CameraFieldOfView,
            NearClip = 200f, // everything drawn is 90 to 130 units away: depth precision for the belt on the plate
            FarClip = 290f,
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
