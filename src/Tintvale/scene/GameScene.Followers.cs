using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

// The follower columns below the board, and the follower and bullet templates with their designer values.
public static partial class GameScene
{
    // Designer values tuned by playing at 60 fps (world units are board cells of 0.5).
    internal const float FollowerTransferSpeed = 12f;     // queue or slot to the belt, units per second
    internal const float QueueSpacingX = 1.8f;
    internal const float QueueSpacingZ = 1.7f;
    internal const float QueueReflowDuration = 0.18f;
    internal const float BulletSpeed = 22f;
    internal const float BulletLifetime = 2f;
    internal const float ShotBounceDuration = 0.12f;
    internal const float ShotBounceScaleXz = 1.16f;
    internal const float ReleaseDuration = 0.3f;
    internal const float QueueGapBelowSlots = 1.9f;

    static partial void ComposeFollowers(GameSceneContext ctx)
    {
        var scene = ctx.Scene;
        // The world composes first: the belt, the waiting slots and the board are in place.
        ConveyorPolylinePath? belt = ctx.Conveyor;
        WaitingSlotsManager? slots = ctx.WaitingSlots;
        int followerLayer = GameLayers.Follower;
        int cubeMask = 1 << GameLayers.PixelCube;

        ctx.BulletTemplate = CreateBulletTemplate();
        ctx.FollowerTemplate = CreateFollowerTemplate(ctx.BulletTemplate, belt, slots, followerLayer, cubeMask, BeltAimHeight(ctx, belt));

        var queueNode = scene.CreateNode("FollowerQueue", ctx.Root);
        queueNode.Position = QueueOrigin(belt, slots);
        var queue = queueNode.AddComponent(new FollowerQueue
        {
            followerPrefab = ctx.FollowerTemplate,
            followersQueueRoot = queueNode,
            spacingX = QueueSpacingX,
            spacingZ = QueueSpacingZ,
            reflowMoveDuration = QueueReflowDuration,
            reflowMoveEase = Ease.OutQuad,
        });
        ctx.FollowerQueue = queue;

        ctx.Board.followerQueue = queue;
    }

    /// <summary>Centre of the front row: below the waiting slots (or the belt), centred on the board.</summary>
    private static Vector3 QueueOrigin(ConveyorPolylinePath? belt, WaitingSlotsManager? slots)
    {
        float x = 0f, y = 0f, z = -7f;
        if (belt != null)
        {
            float minZ = float.MaxValue, minX = float.MaxValue, maxX = float.MinValue;
            foreach (var w in belt.waypoints)
            {
                if (w == null) continue;
                var p = w.Position;
                minZ = MathF.Min(minZ, p.Z);
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                y = p.Y;
            }
            if (minZ < float.MaxValue) { z = minZ - QueueGapBelowSlots; x = (minX + maxX) * 0.5f; }
        }
        if (slots != null) z = MathF.Min(z, slots.Node.Position.Z - QueueGapBelowSlots);
        return new Vector3(x, y, z);
    }

    /// <summary>Height of the aiming ray above a rider's feet, so it passes through the middle of the cubes.</summary>
    private static float BeltAimHeight(GameSceneContext ctx, ConveyorPolylinePath? belt)
    {
        var board = ctx.Board;
        float beltY = 0f;
        if (belt != null)
            foreach (var w in belt.waypoints)
                if (w != null) { beltY = w.Position.Y; break; }
        float cubeCentreY = board?.levelRoot != null ? board.levelRoot.Position.Y + board.cellSize * PixelCube.CubeFillOfCell * 0.5f : 0.25f;
        return cubeCentreY - beltY;
    }

    internal static Template<FollowerBullet> CreateBulletTemplate() => new("FollowerBullet", (scene, parent) =>
    {
        var node = scene.CreateNode("FollowerBullet", parent);
        var visual = scene.CreateNode("Visual", node);
        visual.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, LocalSize = new Vector3(0.34f), Lit = false, Hints = RenderHints.Trail | RenderHints.Glow });
        var trail = scene.CreateNode("Trail", node);
        trail.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Sphere,
            LocalSize = new Vector3(0.24f),
            LocalOffset = new Vector3(0f, 0f, -0.24f),
            Lit = false,
        }).SetColor(new Color(1f, 1f, 1f, 0.55f));
        return node.AddComponent(new FollowerBullet
        {
            speed = BulletSpeed,
            maxLifetime = BulletLifetime,
            sphereRadius = 0.12f,
            homingArriveDistance = 0.1f,
            hitMask = 1 << GameLayers.PixelCube,
        });
    });

    // Follower proportions are drawn at 1 and scaled here: K across, KZ front to back, KY up. A rider faces
    // the board, so across is its length along the belt: wide on the near run where the player reads it,
    // shallow on the side runs where it has to fit between the board and the view's edge.
    private const float K = 2.8f;
    private const float KZ = 1.5f;
    private const float KY = 1.9f;

    private const float BodyLean = 0.1f;

    // A figure standing in a slot reaches about two units up the screen from its feet, more than the pad is
    // deep: a little smaller and that far toward the camera, its head stays under the belt's near wall and
    // its feet on the pad. Its number stays high enough that a tap on it passes over the queue's front row.
    internal static readonly Vector3 ParkedFigureOffset = new(0f, 0f, -0.65f);
    internal const float ParkedFigureScale = 0.85f;

    // The columns' figures stand this much toward the camera from their places: the front row then covers
    // less of the slots above it, and the third row's numbers still end above the booster dock.
    internal static readonly Vector3 QueuedFigureOffset = new(0f, 0f, -0.25f);
    internal const float RiderNumberMaxWidth = 1.15f;

    /// <summary>Half the body's depth: the eyes and the gun sit on its front.</summary>
    private const float BodyHalfDepth = 0.25f * KZ;

    /// <summary>The designer values every follower of the game scene shares.</summary>
    internal static FollowerInfo CreateFollowerInfo(Template<FollowerBullet> bullet, int followerLayer, int cubeMask, float aimHeight) => new()
    {
        tapLayerMask = followerLayer >= 0 ? 1 << followerLayer : 0,
        transferMoveSpeed = FollowerTransferSpeed,
        arriveDistance = 0.05f,
        yawRayOriginYOffset = aimHeight,
        yawRaycastMask = cubeMask,
        pixelCubeLayerMask = cubeMask,
        yawRaycastMaxDistance = 40f,
        enableYawRayPixelCubeDestroy = true,
        followerBulletPrefab = bullet,
        followerBulletHomingSpeed = BulletSpeed,
        shootBodyBounceDuration = ShotBounceDuration,
        shootBodyBounceScaleXz = ShotBounceScaleXz,
        releaseRootScaleDuration = ReleaseDuration,
    };

    internal static Template<Follower> CreateFollowerTemplate(Template<FollowerBullet> bullet, ConveyorPolylinePath? belt,
        WaitingSlotsManager? slots, int followerLayer, int cubeMask, float aimHeight) =>
        CreateFollowerTemplate(CreateFollowerInfo(bullet, followerLayer, cubeMask, aimHeight), belt, slots, followerLayer);

    /// <summary>The follower's body, hat, label and shadow, around a live follower that shares <paramref name="info"/>.</summary>
    internal static Template<Follower> CreateFollowerTemplate(FollowerInfo info, ConveyorPolylinePath? belt,
        WaitingSlotsManager? slots, int followerLayer) => new("Follower", (scene, parent) =>
    {
        float aimHeight = info.yawRayOriginYOffset;
        var node = scene.CreateNode("Follower", parent);
        if (followerLayer >= 0) node.Layer = followerLayer;
        // The tap box ends at the top of the eyes: any higher and a tap on a parked number, which the camera
        // sees just above the queue's front row, would strike that row's box first.
        node.AddComponent(new BoxCollider { Size = new Vector3(0.62f * K, 0.8f * KY, 0.5f * KZ), Center = new Vector3(0f, 0.4f * KY, BodyLean) });

        var root = scene.CreateNode(Follower.RotationRootName, node);
        // The figure stands a little forward of its point on the path, toward the board it faces: on the
        // side runs that keeps it inside the view beside a board framed wide.
        var lean = scene.CreateNode("Lean", root);
        lean.LocalPosition = new Vector3(0f, 0f, BodyLean);
        var body = scene.CreateNode(Follower.BodyRootName, lean);

        var bodyMesh = scene.CreateNode("Body", body);
        var bodyRenderer = bodyMesh.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Capsule,
            LocalSize = new Vector3(0.5f * K, 0.72f * KY, 0.5f * KZ),
            LocalOffset = new Vector3(0f, 0.38f * KY, 0f),
            Hints = RenderHints.Outline, // a dark shooter still reads on the dark belt
        });
        foreach (float side in new[] { -1f, 1f })
        {
            AddPart(scene, body, side < 0 ? "EyeL" : "EyeR", MeshShape.Sphere, new Vector3(0.13f * K), new Vector3(0.1f * K * side, 0.7f * KY, BodyHalfDepth - 0.12f), Color.White);
            AddPart(scene, body, side < 0 ? "PupilL" : "PupilR", MeshShape.Sphere, new Vector3(0.065f * K), new Vector3(0.1f * K * side, 0.7f * KY, BodyHalfDepth + 0.07f), new Color(0.08f, 0.08f, 0.12f));
        }
        var gun = AddPart(scene, body, "Gun", MeshShape.Cylinder, new Vector3(0.1f * K, 0.26f * KY, 0.1f * K), Vector3.Zero, new Color(0.22f, 0.23f, 0.28f));
        gun.Node.LocalPosition = new Vector3(0f, 0.34f * KY, BodyHalfDepth + 0.1f);
        gun.Node.LocalEulerAngles = new Vector3(90f, 0f, 0f);

        var hat = scene.CreateNode(Follower.FeverHatName, lean);
        var propeller = scene.CreateNode("Propeller", hat);
        propeller.LocalPosition = new Vector3(0f, 0.98f * KY, 0f);
        propeller.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        AddPart(scene, propeller, "BladeA", MeshShape.Cube, new Vector3(0.5f * K, 0.07f * K, 0.02f * K), Vector3.Zero, new Color(1f, 0.85f, 0.2f));
        AddPart(scene, propeller, "BladeB", MeshShape.Cube, new Vector3(0.07f * K, 0.5f * K, 0.02f * K), Vector3.Zero, new Color(0.25f, 0.8f, 1f));
        AddPart(scene, hat, "Cap", MeshShape.Sphere, new Vector3(0.36f * K, 0.2f * KY, 0.36f * KZ), new Vector3(0f, 0.8f * KY, 0f), new Color(0.95f, 0.25f, 0.35f));
        AddPart(scene, hat, "Brim", MeshShape.Disc, new Vector3(0.44f * K, 1f, 0.44f * KZ), new Vector3(0f, 0.76f * KY, 0.04f * KZ), new Color(0.2f, 0.45f, 0.95f));
        AddPart(scene, hat, "Stick", MeshShape.Cylinder, new Vector3(0.035f * K, 0.1f * KY, 0.035f * K), new Vector3(0f, 0.92f * KY, 0f), new Color(0.3f, 0.3f, 0.3f));
        hat.AddComponent(new Hat { propeller = propeller, rotationSpeedDegreesPerSecond = 900f });

        var shadow = scene.CreateNode("Shadow", lean);
        AddPart(scene, shadow, "Disc", MeshShape.Disc, new Vector3(0.62f * K, 1f, 0.62f * KZ), new Vector3(0f, 0.01f * KY, 0f), new Color(0f, 0f, 0f, 0.3f)).Lit = false;

        var labelNode = scene.CreateNode("Ammo", lean);
        // Half-way up the body: the next row of a column stands in front of this one's lower half, and a label
        // above the head would sit over the row behind. A little toward the board too (and as much lower, so it
        // shows at the same place from the camera): on the side runs a two-digit number stays inside the view.
        labelNode.LocalPosition = new Vector3(0f, 0.45f * KY - 0.25f, 0.25f);
        var label = labelNode.AddComponent(new TextLabel
        {
            Size = 0.95f,
            // Two riders boarding one pace apart stand 1.5 units from centre to centre: two digits and more
            // shrink to this width so their numbers never run together.
            MaxWidth = RiderNumberMaxWidth,
            Color = Color.White,
            OutlineColor = new Color(0.05f, 0.05f, 0.1f),
            OutlineWidth = 0.14f,
        });

        var shoot = scene.CreateNode("ShootPoint", root);
        shoot.LocalPosition = new Vector3(0f, aimHeight, 0.5f);

        return node.AddComponent(new Follower
        {
            bodyRenderer = bodyRenderer,
            ammoTextMesh = label,
            shadowObject = shadow,
            followerRotationRoot = root,
            bodyRoot = body,
            feverHatObject = hat,
            shootPoint = shoot,
            tapPointHeight = 0.45f * KY, // where the number shows from the camera
            figureRoot = lean,
            figureRestPosition = lean.LocalPosition,
            queuedFigureOffset = QueuedFigureOffset,
            parkedFigureOffset = ParkedFigureOffset,
            parkedFigureScale = ParkedFigureScale,
            info = info,
            conveyorPath = belt,
            waitingSlotsManager = slots,
        });
    });

    private static MeshRenderer AddPart(Scene scene, Node parent, string name, MeshShape shape, Vector3 size, Vector3 offset, Color color)
    {
        var n = scene.CreateNode(name, parent);
        var r = n.AddComponent(new MeshRenderer { Shape = shape, LocalSize = size, LocalOffset = offset });
        r.SetColor(color);
        return r;
    }
}

/// <summary>The follower side of the composed scene.</summary>
public sealed partial class GameSceneContext
{
    public FollowerQueue? FollowerQueue { get; internal set; }
    public Template<Follower>? FollowerTemplate { get; internal set; }
    public Template<FollowerBullet>? BulletTemplate { get; internal set; }
}
