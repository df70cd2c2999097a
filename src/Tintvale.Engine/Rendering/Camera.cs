using System.Numerics;

namespace Tintvale.Engine;

/// <summary>
/// A camera on its node, looking along the node's +Z with +Y up (left-handed world).
/// Screen points are pixels, origin top-left, y down.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 40f;

    /// <summary>Half the vertical view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 10f;

    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color Background { get; set; } = new(0.2f, 0.3f, 0.4f);

    /// <summary>World to view (view space: +X right, +Y up, +Z forward).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Node.Position;
            var rotation = Node.Rotation;
            // PERF: labels and taps ask for screen points many times a frame; the inverse is worked out again
            // only when the camera's placement changes (the same arithmetic, so the same bits).
            if (!_viewValid || position != _viewPosition || rotation != _viewRotation)
            {
                var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
                Matrix4x4.Invert(world, out _view);
                _viewPosition = position;
                _viewRotation = rotation;
                _viewValid = true;
            }
            return _view;
        }
    }

    private Matrix4x4 _view;
    private Vector3 _viewPosition;
    private Quaternion _viewRotation;
    private bool _viewValid;

    /// <summary>View to clip, OpenGL depth range (−1..1), for a left-handed view space.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float n = NearClip, f = FarClip;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float yScale = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float xScale = yScale / aspect;
        return new Matrix4x4(
            xScale, 0, 0, 0,
            0, yScale, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    public Matrix4x4 ViewProjection(float aspect)
    {
        var view = ViewMatrix;
        var lens = (aspect, Orthographic, FieldOfView, OrthographicSize, NearClip, FarClip);
        if (!_viewProjectionValid || view != _viewProjectionView || lens != _viewProjectionLens)
        {
            _viewProjection = view * ProjectionMatrix(aspect);
            _viewProjectionView = view;
            _viewProjectionLens = lens;
            _viewProjectionValid = true;
        }
        return _viewProjection;
    }

    private Matrix4x4 _viewProjection, _viewProjectionView;
    private (float, bool, float, float, float, float) _viewProjectionLens;
    private bool _viewProjectionValid;

    private float Aspect => Scene.Screen.Aspect;

    /// <summary>Screen pixel (x, y) plus depth along the view axis (z); z below 0 means behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection(Aspect));
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(float.NaN, float.NaN, 0f);
        float ndcX = clip.X / clip.W, ndcY = clip.Y / clip.W;
        var screen = Scene.Screen;
        float depth = Orthographic ? Vector3.Transform(world, ViewMatrix).Z : clip.W;
        return new Vector3((ndcX * 0.5f + 0.5f) * screen.Width, (1f - (ndcY * 0.5f + 0.5f)) * screen.Height, depth);
    }

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = Scene.Screen;
        float ndcX = screenPoint.X / screen.Width * 2f - 1f;
        float ndcY = 1f - screenPoint.Y / screen.Height * 2f;
        Matrix4x4.Invert(ViewProjection(Aspect), out var inv);
        var nearH = Vector4.Transform(new Vector4(ndcX, ndcY, -1f, 1f), inv);
        var farH = Vector4.Transform(new Vector4(ndcX, ndcY, 1f, 1f), inv);
        var near = new Vector3(nearH.X, nearH.Y, nearH.Z) / nearH.W;
        var far = new Vector3(farH.X, farH.Y, farH.Z) / farH.W;
        return new Ray(near, Vector3.Normalize(far - near));
    }
}
