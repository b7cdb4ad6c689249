namespace Rookery.Skeleton;

/// <summary>An instance of shared skeleton data: bones with poses, slots, the draw order and the skin in use.</summary>
public sealed class Skeleton
{
    /// <summary>Makes an instance in its setup pose.</summary>
    public Skeleton(SkeletonData data)
    {
        Data = data;
        Bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones)
        {
            Bones[b.Index] = new Bone(b, this, b.Parent == null ? null : Bones[b.Parent.Index]);
        }

        Skin = data.DefaultSkin;
        Slots = new Slot[data.Slots.Count];
        DrawOrder = new Slot[data.Slots.Count];
        foreach (var s in data.Slots)
        {
            Slots[s.Index] = DrawOrder[s.Index] = new Slot(s, this);
        }

        UpdateWorldTransform();
    }

    /// <summary>The shared data.</summary>
    public SkeletonData Data { get; }

    /// <summary>Bones, parents before children.</summary>
    public Bone[] Bones { get; }

    /// <summary>Slots in setup order.</summary>
    public Slot[] Slots { get; }

    /// <summary>Slots in current drawing order.</summary>
    public Slot[] DrawOrder { get; }

    /// <summary>The skin looked up first (the default skin is the fallback).</summary>
    public Skin? Skin { get; private set; }

    /// <summary>Position of the root in the space drawn into.</summary>
    public float X { get; set; }

    /// <summary>Position of the root in the space drawn into.</summary>
    public float Y { get; set; }

    /// <summary>Scale of everything; negative flips.</summary>
    public float ScaleX { get; set; } = 1;

    /// <summary>Scale of everything; negative flips.</summary>
    public float ScaleY { get; set; } = 1;

    /// <summary>Switches skin by name; an unknown name throws naming it.</summary>
    public void SetSkin(string name)
    {
        Skin = Data.FindSkin(name) ?? throw new ArgumentException($"skeleton '{Data.Name}' has no skin '{name}'");
        foreach (var slot in Slots)
        {
            slot.SetAttachmentByName(slot.Attachment?.Name ?? slot.Data.AttachmentName);
        }
    }

    /// <summary>The attachment of a slot and name from the current skin, then the default skin; null when neither has it.</summary>
    public Attachment? GetAttachment(int slotIndex, string name) =>
        Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);

    /// <summary>The bone of a name, or null.</summary>
    public Bone? FindBone(string name) => Data.FindBone(name) is { } d ? Bones[d.Index] : null;

    /// <summary>The slot of a name, or null.</summary>
    public Slot? FindSlot(string name) => Data.FindSlot(name) is { } d ? Slots[d.Index] : null;

    /// <summary>Restores every bone and slot to setup, and the setup draw order.</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    /// <summary>Restores every bone's local pose.</summary>
    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones)
        {
            b.SetToSetupPose();
        }
    }

    /// <summary>Restores slots and the draw order.</summary>
    public void SetSlotsToSetupPose()
    {
        var slots = Slots;
        var drawOrder = DrawOrder;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            slot.SetToSetupPose();
            // Storing a reference costs a GC write barrier; the order is mostly unchanged.
            if (!ReferenceEquals(drawOrder[i], slot))
            {
                drawOrder[i] = slot;
            }
        }
    }

    /// <summary>Computes every bone's world transform, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in Bones)
        {
            b.UpdateWorldTransform();
        }
    }
}
