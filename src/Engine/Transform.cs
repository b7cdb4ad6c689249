using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rookery.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private static long _clock;
    private long _changedAt;
    private long _shapeChangedAt;

    // Its world's change log, kept once attached (an object never changes worlds): a move then reaches it without
    // walking through the object and the world.
    private Rendering.RenderChanges? _log;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch(shape: false);
            OnChanged();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Touch(shape: true);
            OnChanged();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch(shape: true);
            OnChanged();
        }
    }

    /// <summary>The position relative to the parent where it is kept, for loops that read it in place.</summary>
    internal ref readonly Vector3 LocalPositionInPlace => ref _localPosition;

    /// <summary>The latest change of this transform or of any ancestor's, on one clock for all transforms.</summary>
    internal long LatestChange
    {
        get
        {
            long latest = _changedAt;
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
            {
                latest = Math.Max(latest, p.Transform._changedAt);
            }

            return latest;
        }
    }

    /// <summary>The latest change of this transform itself (for a root, the same as <see cref="LatestChange"/>).</summary>
    internal long OwnChange => _changedAt;

    /// <summary>The latest change of this transform's rotation or scale (or parent), on the same clock.</summary>
    internal long ShapeChangedAt => _shapeChangedAt;

    /// <summary>The generation of its world's <see cref="Rendering.RenderChanges"/> that logged it last.</summary>
    internal int LoggedAt { get; set; }

    /// <summary>The slot of its object's one renderer, as its world renderer's build <see cref="DrawnSlotBuild"/>
    /// found it (a leaf with one renderer), so a move marks that renderer without a walk.</summary>
    internal int DrawnSlot { get; set; }

    /// <inheritdoc cref="DrawnSlot"/>
    internal int DrawnSlotBuild { get; set; }

    /// <summary>Where its world renderer's build <see cref="SlideBuild"/> keeps what slides its object's one quad
    /// (a root leaf with one renderer under a single camera), so a move logs that number instead of itself.</summary>
    internal int SlideEntry { get; set; }

    /// <inheritdoc cref="SlideEntry"/>
    internal int SlideBuild { get; set; }

    /// <summary>Records a change of the world placement (a new value or a new parent); <paramref name="shape"/>
    /// when more than the position changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Touch(bool shape = true)
    {
        _changedAt = ++_clock;
        if (shape)
        {
            _shapeChangedAt = _changedAt;
        }

        Rendering.RenderState.Logged();
        if ((_log ?? FindLog()) is { } log)
        {
            log.Move(this);
        }
    }

    private Rendering.RenderChanges? FindLog() => _log = Owner?.World.RenderChanges;

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>The parent's transform, or null for a root.</summary>
    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Matrix from local space to world space (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Scale × rotation × translation without the two products: the rotation's rows scaled, then the offset.
            var local = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            local.M11 *= s.X;
            local.M12 *= s.X;
            local.M13 *= s.X;
            local.M21 *= s.Y;
            local.M22 *= s.Y;
            local.M23 *= s.Y;
            local.M31 *= s.Z;
            local.M32 *= s.Z;
            local.M33 *= s.Z;
            local.M41 = _localPosition.X;
            local.M42 = _localPosition.Y;
            local.M43 = _localPosition.Z;
            var parent = Parent;
            return parent == null ? local : local * parent.LocalToWorldMatrix;
        }
    }

    /// <summary>Matrix from world space to local space.</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>Scale in world space, ignoring skew.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>A point from local to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>A point from world to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Euler degrees (x, y, z) to a rotation applied z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    /// <summary>A rotation to Euler degrees, each in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of yaw(Y) * pitch(X) * roll(Z).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }

        static float Deg(float r)
        {
            float d = r * 180f / MathF.PI % 360f;
            return d < 0 ? d + 360f : d;
        }

        return new Vector3(Deg(pitch), Deg(yaw), Deg(roll));
    }

    /// <summary>Called after any local value changes; layout-aware subclasses mark themselves dirty.</summary>
    protected virtual void OnChanged() { }

    internal void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }
}
