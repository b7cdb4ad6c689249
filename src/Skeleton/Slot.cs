namespace Rookery.Skeleton;

/// <summary>A slot of a skeleton instance: its current colour, attachment and mesh deform.</summary>
public sealed class Slot
{
    private float[] _deform = Array.Empty<float>();
    private bool _deformWritten;
    private Skin? _setupSkin;
    private Attachment? _setupAttachment;
    private bool _setupResolved;
    private Attachment? _attachment;

    internal Slot(SlotData data, Skeleton skeleton)
    {
        Data = data;
        Skeleton = skeleton;
        Bone = skeleton.Bones[data.Bone.Index];
        SetToSetupPose();
    }

    /// <summary>The shared setup.</summary>
    public SlotData Data { get; }

    /// <summary>The skeleton it belongs to.</summary>
    public Skeleton Skeleton { get; }

    /// <summary>The bone it follows.</summary>
    public Bone Bone { get; }

    /// <summary>Current colour.</summary>
    public SkeletonColor Color { get; set; }

    /// <summary>Current attachment, null for none.</summary>
    public Attachment? Attachment
    {
        get => _attachment;
        // Posing sets the attachment every frame, mostly to what it was: skip the reference store (a GC write barrier) then.
        set
        {
            if (!ReferenceEquals(_attachment, value))
            {
                _attachment = value;
            }
        }
    }

    /// <summary>Mesh vertex offsets written this pose (x, y per vertex), empty when none.</summary>
    public ReadOnlySpan<float> Deform => _deformWritten ? _deform : ReadOnlySpan<float>.Empty;

    /// <summary>Shows the attachment of that name from the skeleton's skin (then the default skin); null hides.</summary>
    public void SetAttachmentByName(string? name) =>
        Attachment = name == null ? null : Skeleton.GetAttachment(Data.Index, name);

    /// <summary>Restores the setup colour and attachment and drops the deform.</summary>
    public void SetToSetupPose()
    {
        Color = Data.Color;
        // Posing starts from setup every frame: the setup attachment is looked up once per skin.
        var skin = Skeleton.Skin;
        if (!_setupResolved || !ReferenceEquals(skin, _setupSkin))
        {
            _setupSkin = skin;
            _setupAttachment = Data.AttachmentName == null ? null : Skeleton.GetAttachment(Data.Index, Data.AttachmentName);
            _setupResolved = true;
        }

        Attachment = _setupAttachment;
        _deformWritten = false;
    }

    /// <summary>The deform buffer of <paramref name="length"/> values; <paramref name="fresh"/> is true when this pose had none yet.</summary>
    internal float[] EnsureDeform(int length, out bool fresh)
    {
        fresh = !_deformWritten || _deform.Length != length;
        if (_deform.Length != length)
        {
            _deform = new float[length];
        }

        _deformWritten = true;
        return _deform;
    }
}
