namespace Rookery.Skeleton;

/// <summary>A bone of a skeleton instance: its current local pose and the world transform computed from it.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        SetToSetupPose();
    }

    /// <summary>The shared setup.</summary>
    public BoneData Data { get; }

    /// <summary>The skeleton it belongs to.</summary>
    public Skeleton Skeleton { get; }

    /// <summary>The parent bone, null for a root.</summary>
    public Bone? Parent { get; }

    /// <summary>Local position.</summary>
    public float X { get; set; }

    /// <summary>Local position.</summary>
    public float Y { get; set; }

    /// <summary>Local rotation, degrees.</summary>
    public float Rotation { get; set; }

    /// <summary>Local scale.</summary>
    public float ScaleX { get; set; }

    /// <summary>Local scale.</summary>
    public float ScaleY { get; set; }

    /// <summary>Local shear, degrees.</summary>
    public float ShearX { get; set; }

    /// <summary>Local shear, degrees.</summary>
    public float ShearY { get; set; }

    /// <summary>World transform: x axis x component.</summary>
    public float A { get; private set; }

    /// <summary>World transform: y axis x component.</summary>
    public float B { get; private set; }

    /// <summary>World transform: x axis y component.</summary>
    public float C { get; private set; }

    /// <summary>World transform: y axis y component.</summary>
    public float D { get; private set; }

    /// <summary>World position.</summary>
    public float WorldX { get; private set; }

    /// <summary>World position.</summary>
    public float WorldY { get; private set; }

    /// <summary>World rotation of the x axis, degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * 180 / MathF.PI;

    /// <summary>Restores the setup pose.</summary>
    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X;
        Y = d.Y;
        Rotation = d.Rotation;
        ScaleX = d.ScaleX;
        ScaleY = d.ScaleY;
        ShearX = d.ShearX;
        ShearY = d.ShearY;
    }

    /// <summary>Computes the world transform from the local pose and the parent's world transform (the parent first).</summary>
    public void UpdateWorldTransform()
    {
        const float degRad = MathF.PI / 180;
        float rx = (Rotation + ShearX) * degRad, ry = (Rotation + 90 + ShearY) * degRad;
        float la = MathF.Cos(rx) * ScaleX, lb = MathF.Cos(ry) * ScaleY;
        float lc = MathF.Sin(rx) * ScaleX, ld = MathF.Sin(ry) * ScaleY;
        var parent = Parent;
        if (parent == null)
        {
            var s = Skeleton;
            A = la * s.ScaleX;
            B = lb * s.ScaleX;
            C = lc * s.ScaleY;
            D = ld * s.ScaleY;
            WorldX = X * s.ScaleX + s.X;
            WorldY = Y * s.ScaleY + s.Y;
            return;
        }

        float pa = parent.A, pb = parent.B, pc = parent.C, pd = parent.D;
        WorldX = pa * X + pb * Y + parent.WorldX;
        WorldY = pc * X + pd * Y + parent.WorldY;
        if (Data.InheritRotation && Data.InheritScale)
        {
            A = pa * la + pb * lc;
            B = pa * lb + pb * ld;
            C = pc * la + pd * lc;
            D = pc * lb + pd * ld;
            return;
        }

        // The skeleton's own scale (a flip) mirrors the whole skeleton in world space: take it out of the parent
        // before splitting off what is not inherited, and put it back at the end.
        var skeleton = Skeleton;
        float ssx = skeleton.ScaleX, ssy = skeleton.ScaleY;
        bool unscale = ssx != 0 && ssy != 0;
        if (unscale)
        {
            pa /= ssx;
            pb /= ssx;
            pc /= ssy;
            pd /= ssy;
        }

        // Split the parent's linear part into rotation and scale, then keep only what is inherited.
        float psx = MathF.Sqrt(pa * pa + pc * pc);
        float det = pa * pd - pb * pc;
        float psy = psx > 1e-5f ? det / psx : 0;
        float cos = psx > 1e-5f ? pa / psx : 1, sin = psx > 1e-5f ? pc / psx : 0;
        if (Data.InheritRotation)
        {
            A = cos * la - sin * lc;
            B = cos * lb - sin * ld;
            C = sin * la + cos * lc;
            D = sin * lb + cos * ld;
        }
        else if (Data.InheritScale)
        {
            A = psx * la;
            B = psx * lb;
            C = psy * lc;
            D = psy * ld;
        }
        else
        {
            A = la;
            B = lb;
            C = lc;
            D = ld;
        }

        if (unscale)
        {
            A *= ssx;
            B *= ssx;
            C *= ssy;
            D *= ssy;
        }
    }

    /// <summary>A point in this bone's space, in world space.</summary>
    public (float X, float Y) LocalToWorld(float x, float y) => (x * A + y * B + WorldX, x * C + y * D + WorldY);
}
