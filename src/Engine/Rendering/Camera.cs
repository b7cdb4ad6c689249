using System.Numerics;

namespace Rookery.Engine.Rendering;

/// <summary>
/// A camera looking along its object's +Z (forward), y up, orthographic or perspective. It maps world points to
/// screen pixels (origin bottom-left, y up) of the window, and screen points to rays.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>True for an orthographic projection, false for perspective.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Nearest distance drawn.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Draw order among cameras: lower depth draws first (under).</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws, one bit per layer (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Background colour a world renderer clears to.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Window width in pixels the camera maps to.</summary>
    public static int PixelWidth => World.HasCurrent && World.Current.Backend is { } b ? b.Width : Screen.Width;

    /// <summary>Window height in pixels the camera maps to.</summary>
    public static int PixelHeight => World.HasCurrent && World.Current.Backend is { } b ? b.Height : Screen.Height;

    /// <summary>World direction the camera looks in.</summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));

    /// <summary>Matrix from world space to the camera's own space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var m) ? m : Matrix4x4.Identity;

    /// <summary>Matrix from world space to homogeneous screen pixels (divide x and y by w).</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            float w = PixelWidth, h = PixelHeight;
            Matrix4x4 projection;
            if (Orthographic)
            {
                float k = h / (2f * MathF.Max(1e-6f, OrthographicSize));
                projection = new Matrix4x4(
                    k, 0, 0, 0,
                    0, k, 0, 0,
                    0, 0, 1, 0,
                    w / 2, h / 2, 0, 1);
            }
            else
            {
                float f = h / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);
                // x' = f x + w/2 z, y' = f y + h/2 z, w' = z.
                projection = new Matrix4x4(
                    f, 0, 0, 0,
                    0, f, 0, 0,
                    w / 2, h / 2, 1, 1,
                    0, 0, 0, 0);
            }

            return WorldToCameraMatrix * projection;
        }
    }

    /// <summary>A world point in screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector4.Transform(new Vector4(world, 1), WorldToScreenMatrix);
        float depth = Vector3.Transform(world, WorldToCameraMatrix).Z;
        return Orthographic || MathF.Abs(p.W) < 1e-9f ? new Vector3(p.X, p.Y, depth) : new Vector3(p.X / p.W, p.Y / p.W, depth);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = PixelWidth, h = PixelHeight;
        var rotation = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (Orthographic)
        {
            float unitsPerPixel = 2f * OrthographicSize / h;
            var origin = Transform.Position + right * ((screen.X - w / 2) * unitsPerPixel) + up * ((screen.Y - h / 2) * unitsPerPixel);
            return new Ray(origin, Vector3.Normalize(forward));
        }

        float f = h / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var direction = forward + right * ((screen.X - w / 2) / f) + up * ((screen.Y - h / 2) / f);
        return new Ray(Transform.Position, Vector3.Normalize(direction));
    }
}
