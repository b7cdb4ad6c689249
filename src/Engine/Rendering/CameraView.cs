using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rookery.Engine.Rendering;

/// <summary>One camera's projection for one frame, computed once and used for every point drawn.</summary>
internal readonly struct CameraView
{
    public CameraView(Camera camera, int height, long id = 0)
    {
        Id = id;
        ToScreen = camera.WorldToScreenMatrix;
        var m = ToScreen;
        ScreenRowX = new Vector4(m.M11, m.M12, m.M13, m.M14);
        ScreenRowY = new Vector4(m.M21, m.M22, m.M23, m.M24);
        ScreenRowZ = new Vector4(m.M31, m.M32, m.M33, m.M34);
        ScreenOrigin = new Vector4(m.M41, m.M42, m.M43, m.M44);
        ToCamera = camera.WorldToCameraMatrix;
        Orthographic = camera.Orthographic;
        Near = camera.NearClipPlane;
        Height = height;
        Eye = camera.Transform.Position;
        Forward = camera.Forward;
    }

    /// <summary>Names this projection: views with the same id map every point alike (renderers cache by it).</summary>
    public long Id { get; }

    public Matrix4x4 ToScreen { get; }

    /// <summary>The rows of <see cref="ToScreen"/>, for mapping many points one at a time without the matrix.</summary>
    public Vector4 ScreenRowX { get; }

    /// <inheritdoc cref="ScreenRowX"/>
    public Vector4 ScreenRowY { get; }

    /// <inheritdoc cref="ScreenRowX"/>
    public Vector4 ScreenRowZ { get; }

    /// <inheritdoc cref="ScreenRowX"/>
    public Vector4 ScreenOrigin { get; }

    public Matrix4x4 ToCamera { get; }

    public bool Orthographic { get; }

    public float Near { get; }

    public int Height { get; }

    public Vector3 Eye { get; }

    public Vector3 Forward { get; }

    /// <summary>How far a world point lies: from the eye (perspective) or along the view (orthographic).</summary>
    public float DepthOf(Vector3 world) => Orthographic ? Vector3.Dot(world - Eye, Forward) : Vector3.Distance(world, Eye);

    /// <summary>A number that orders world points as <see cref="DepthOf"/> does, cheaper to find: the square of the
    /// distance under perspective (no root to take).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float SortDepthOf(Vector3 world) => SortDepth(world, Eye, Forward, Orthographic);

    /// <summary><see cref="SortDepthOf(Vector3)"/> with the view's eye and forward direction handed in (a loop over
    /// many points keeps them at hand). Summed lane by lane: the vector dot product costs more here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SortDepth(Vector3 world, Vector3 eye, Vector3 forward, bool orthographic)
    {
        var d = world - eye;
        var products = d * (orthographic ? forward : d);
        return products.X + products.Y + products.Z;
    }

    /// <summary>A distance ahead of the camera (a camera canvas's plane) in the measure of <see cref="SortDepthOf(Vector3)"/>.</summary>
    public float SortDepthOf(float distance) => Orthographic ? distance : distance * MathF.Abs(distance);

    /// <summary>A world point in window pixels (y down); false behind a perspective camera.</summary>
    public bool Project(Vector3 world, out Vector2 window) => Project(world, ToScreen, out window);

    /// <summary>A point in window pixels through a matrix that ends in this view's screen mapping (a renderer's
    /// local-to-world matrix times <see cref="ToScreen"/>); false behind a perspective camera.</summary>
    public bool Project(Vector3 point, in Matrix4x4 toScreen, out Vector2 window)
    {
        var p = Vector4.Transform(new Vector4(point, 1), toScreen);
        if (Orthographic)
        {
            window = new Vector2(p.X, Height - p.Y);
            return true;
        }

        // The perspective mapping's w is the depth in front of the camera.
        if (p.W <= Near)
        {
            window = default;
            return false;
        }

        float inverse = 1f / p.W;
        window = new Vector2(p.X * inverse, Height - p.Y * inverse);
        return true;
    }
}
