using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>
/// A camera looking along its object's +Z (forward), y up, orthographic or perspective. It draws into its viewport
/// (<see cref="Rect"/>, a fraction of the window) and maps world points to screen pixels of the window (origin
/// bottom-left, y up), and screen points to rays.
/// </summary>
public sealed class Camera : Behaviour
{
    private bool _orthographic = true;
    private float _orthographicSize = 5f;
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _depth;
    private int _cullingMask = -1;
    private Color _background = new(0.19f, 0.3f, 0.47f);
    private CameraClearFlags _clearFlags = CameraClearFlags.Skybox;
    private RectF _rect = new(0, 0, 1, 1);
    private static long _lastViewId;
    private (int, long, int, int) _viewKey = (-1, -1, -1, -1);
    private long _viewId;
    private readonly List<Vertex> _sky = new();
    private long _skyView = -1;
    private RectF _skyViewport;

    /// <summary>True for an orthographic projection, false for perspective.</summary>
    public bool Orthographic { get => _orthographic; set => Set(ref _orthographic, value); }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get => _orthographicSize; set => Set(ref _orthographicSize, value); }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => _fieldOfView; set => Set(ref _fieldOfView, value); }

    /// <summary>Nearest distance drawn.</summary>
    public float NearClipPlane { get => _near; set => Set(ref _near, value); }

    /// <summary>Draw order among cameras: lower depth draws first (under).</summary>
    public float Depth { get => _depth; set => Set(ref _depth, value); }

    /// <summary>Layers this camera draws, one bit per layer (all by default).</summary>
    public int CullingMask { get => _cullingMask; set => Set(ref _cullingMask, value); }

    /// <summary>Colour a <see cref="CameraClearFlags.SolidColor"/> camera clears its viewport to.</summary>
    public Color BackgroundColor { get => _background; set => Set(ref _background, value); }

    /// <summary>What the camera does to its viewport before drawing (the built-in sky by default).</summary>
    public CameraClearFlags ClearFlags { get => _clearFlags; set => Set(ref _clearFlags, value); }

    /// <summary>The viewport as fractions of the window: x, y from the bottom-left, width, height (0..1; clamped into the window).</summary>
    public RectF Rect
    {
        get => _rect;
        set
        {
            float x0 = Math.Clamp(value.X, 0f, 1f), y0 = Math.Clamp(value.Y, 0f, 1f);
            float x1 = Math.Clamp(value.X + MathF.Max(0, value.Width), 0f, 1f), y1 = Math.Clamp(value.Y + MathF.Max(0, value.Height), 0f, 1f);
            Set(ref _rect, new RectF(x0, y0, x1 - x0, y1 - y0));
        }
    }

    /// <summary>The viewport in window pixels, origin bottom-left, y up (edges rounded to whole pixels).</summary>
    public RectF PixelRect
    {
        get
        {
            float w = PixelWidth, h = PixelHeight;
            float x0 = MathF.Round(_rect.X * w), y0 = MathF.Round(_rect.Y * h);
            float x1 = MathF.Round(_rect.XMax * w), y1 = MathF.Round(_rect.YMax * h);
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect => PixelRect is { Height: > 0 } r ? r.Width / r.Height : 1f;

    /// <summary>Window width in pixels the camera maps to.</summary>
    public static int PixelWidth => World.HasCurrent && World.Current.Backend is { } b ? b.Width : Screen.Width;

    /// <summary>Window height in pixels the camera maps to.</summary>
    public static int PixelHeight => World.HasCurrent && World.Current.Backend is { } b ? b.Height : Screen.Height;

    /// <summary>World direction the camera looks in.</summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));

    /// <summary>Matrix from world space to the camera's own space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var m) ? m : Matrix4x4.Identity;

    /// <summary>Matrix from world space to homogeneous screen pixels (divide x and y by w): the view fills the viewport.</summary>
    public Matrix4x4 WorldToScreenMatrix => WorldToCameraMatrix * CameraToScreen(PixelRect);

    internal int Version { get; private set; }

    /// <summary>The built-in sky's bands for this camera's view, made again only when the view changed.</summary>
    internal ReadOnlySpan<Vertex> SkyBands(RectF viewport, long viewId)
    {
        if (viewId != _skyView || viewport != _skyViewport)
        {
            _sky.Clear();
            Sky.AddBands(this, viewport, _sky);
            _skyView = viewId;
            _skyViewport = viewport;
        }

        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_sky);
    }

    /// <summary>The id of this camera's current projection: a new one whenever the camera, its place or the window changes.</summary>
    internal long ViewId(int width, int height)
    {
        var key = (Version, Transform.LatestChange, width, height);
        if (key != _viewKey)
        {
            _viewKey = key;
            _viewId = Interlocked.Increment(ref _lastViewId);
        }

        return _viewId;
    }

    /// <summary>A world point in screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector4.Transform(new Vector4(world, 1), WorldToScreenMatrix);
        float depth = Vector3.Transform(world, WorldToCameraMatrix).Z;
        return Orthographic || MathF.Abs(p.W) < 1e-9f ? new Vector3(p.X, p.Y, depth) : new Vector3(p.X / p.W, p.Y / p.W, depth);
    }

    /// <summary>A world point as a fraction of the viewport (0..1 from its bottom-left); z is the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / MathF.Max(1, r.Width), (s.Y - r.Y) / MathF.Max(1, r.Height), s.Z);
    }

    /// <summary>The ray from the camera through a screen point (window pixels, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float h = MathF.Max(1, r.Height);
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
        var rotation = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (Orthographic)
        {
            float unitsPerPixel = 2f * OrthographicSize / h;
            var origin = Transform.Position + right * ((screen.X - cx) * unitsPerPixel) + up * ((screen.Y - cy) * unitsPerPixel);
            return new Ray(origin, Vector3.Normalize(forward));
        }

        float f = h / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var direction = forward + right * ((screen.X - cx) / f) + up * ((screen.Y - cy) / f);
        return new Ray(Transform.Position, Vector3.Normalize(direction));
    }

    /// <summary>The ray through a viewport point (0..1 from the viewport's bottom-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var r = PixelRect;
        return ScreenPointToRay(new Vector2(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height));
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => WorldRenderer.For(SceneObject.World).AddCamera(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => WorldRenderer.For(SceneObject.World).RemoveCamera(this);

    // Camera space to screen pixels: the view's centre at the viewport's centre, its height the viewport's height.
    private Matrix4x4 CameraToScreen(RectF viewport)
    {
        float cx = viewport.X + viewport.Width / 2, cy = viewport.Y + viewport.Height / 2;
        float h = MathF.Max(1, viewport.Height);
        if (Orthographic)
        {
            float k = h / (2f * MathF.Max(1e-6f, OrthographicSize));
            return new Matrix4x4(
                k, 0, 0, 0,
                0, k, 0, 0,
                0, 0, 1, 0,
                cx, cy, 0, 1);
        }

        float f = h / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        // x' = f x + cx z, y' = f y + cy z, w' = z.
        return new Matrix4x4(
            f, 0, 0, 0,
            0, f, 0, 0,
            cx, cy, 1, 1,
            0, 0, 0, 0);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
            RenderState.Changed();
        }
    }
}
