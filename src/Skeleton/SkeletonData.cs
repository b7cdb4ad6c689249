using Rookery.Skeleton.Animations;
using Rookery.Skeleton.Atlas;

namespace Rookery.Skeleton;

/// <summary>Immutable skeleton setup shared by every instance: bones, slots, skins, events and animations.</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, Animation> _animations;

    /// <summary>Makes skeleton data; names must be unique within each list.</summary>
    public SkeletonData(string name, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots, IReadOnlyList<Skin> skins,
        IReadOnlyList<EventData> events, IReadOnlyList<Animation> animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Skins = skins;
        Events = events;
        Animations = animations;
        Unique(bones.Select(b => b.Name), "bone");
        Unique(slots.Select(s => s.Name), "slot");
        Unique(skins.Select(s => s.Name), "skin");
        Unique(events.Select(e => e.Name), "event");
        Unique(animations.Select(a => a.Name), "animation");
        _animations = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
        DefaultSkin = FindSkin("default");
    }

    /// <summary>Skeleton name.</summary>
    public string Name { get; }

    /// <summary>Bones, parents before children.</summary>
    public IReadOnlyList<BoneData> Bones { get; }

    /// <summary>Slots in setup draw order.</summary>
    public IReadOnlyList<SlotData> Slots { get; }

    /// <summary>Skins.</summary>
    public IReadOnlyList<Skin> Skins { get; }

    /// <summary>The skin named "default", or null.</summary>
    public Skin? DefaultSkin { get; }

    /// <summary>Events.</summary>
    public IReadOnlyList<EventData> Events { get; }

    /// <summary>Animations.</summary>
    public IReadOnlyList<Animation> Animations { get; }

    /// <summary>The name of the atlas its attachments were drawn from (for tools), may be empty.</summary>
    public string AtlasName { get; set; } = string.Empty;

    /// <summary>The animation of a name, or null.</summary>
    public Animation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>The bone of a name, or null.</summary>
    public BoneData? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);

    /// <summary>The slot of a name, or null.</summary>
    public SlotData? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);

    /// <summary>The skin of a name, or null.</summary>
    public Skin? FindSkin(string name) => Skins.FirstOrDefault(s => s.Name == name);

    /// <summary>Resolves every attachment's region; a region the atlas lacks throws naming it.</summary>
    public void BindAtlas(TextureAtlas atlas)
    {
        foreach (var skin in Skins)
        {
            foreach (var (_, _, attachment) in skin.Entries)
            {
                var region = atlas.FindRegion(attachment.Path)
                    ?? throw new FormatException($"skeleton '{Name}': atlas has no region '{attachment.Path}' for attachment '{attachment.Name}'");
                attachment.Bind(region);
            }
        }
    }

    private void Unique(IEnumerable<string> names, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
        {
            if (!seen.Add(n))
            {
                throw new FormatException($"skeleton '{Name}': two {what}s named '{n}'");
            }
        }
    }
}
