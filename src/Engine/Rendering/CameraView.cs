using System.Numerics;

namespace Rookery.Engine.Rendering;

/// <summary>One camera's projection for one frame, computed once and used for every point drawn.</summary>
internal readonly struct CameraView
{
    public CameraView(Camera camera, int height)
    {
        ToScreen = camera.WorldToScreenMatrix;
        ToCamera = camera.WorldToCameraMatrix;
        Orthographic = camera.Orthographic;
        Near = camera.NearClipPlane;
        Height = height;
        Eye = camera.Transform.Position;
        Forward = camera.Forward;
    }

    public Matrix4x4 ToScreen { get; }

    public Matrix4x4 ToCamera { get; }

    public bool Orthographic { get; }

    public float Near { get; }

    public int Height { get; }

    public Vector3 Eye { get; }

    public Vector3 Forward { get; }

    /// <summary>How far a world point lies for sorting: from the eye (perspective) or along the view (orthographic).</summary>
    public float DepthOf(Vector3 world) => Orthographic ? Vector3.Dot(world - Eye, Forward) : Vector3.Distance(world, Eye);

    /// <summary>A world point in window pixels (y down); false behind a perspective camera.</summary>
    public bool Project(Vector3 world, out Vector2 window)
    {
        var p = Vector4.Transform(new Vector4(world, 1), ToScreen);
        if (Orthographic)
        {
            window = new Vector2(p.X, Height - p.Y);
            return true;
        }

        float depth = Vector3.Transform(world, ToCamera).Z;
        if (depth <= Near || MathF.Abs(p.W) < 1e-9f)
        {
            window = default;
            return false;
        }

        window = new Vector2(p.X / p.W, Height - p.Y / p.W);
        return true;
    }
}
