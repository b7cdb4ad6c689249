namespace Rookery.Skeleton;

/// <summary>A named set of attachments keyed by slot index and attachment name.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    /// <summary>Makes an empty skin.</summary>
    public Skin(string name) => Name = name;

    /// <summary>Skin name ("default" holds what every skin shares).</summary>
    public string Name { get; }

    /// <summary>Every entry, in no particular order.</summary>
    public IEnumerable<(int Slot, string Name, Attachment Attachment)> Entries =>
        _attachments.OrderBy(e => e.Key.Slot).ThenBy(e => e.Key.Name, StringComparer.Ordinal).Select(e => (e.Key.Slot, e.Key.Name, e.Value));

    /// <summary>Adds or replaces an attachment.</summary>
    public void SetAttachment(int slotIndex, string name, Attachment attachment) => _attachments[(slotIndex, name)] = attachment;

    /// <summary>The attachment for a slot and name, or null.</summary>
    public Attachment? GetAttachment(int slotIndex, string name) => _attachments.GetValueOrDefault((slotIndex, name));
}
