using Rookery.Skeleton.Atlas;

namespace Rookery.Skeleton;

/// <summary>Something a slot shows: a textured quad or a mesh.</summary>
public abstract class Attachment
{
    /// <summary>Makes an attachment.</summary>
    protected Attachment(string name, string path)
    {
        Name = name;
        Path = path;
    }

    /// <summary>Name within its skin.</summary>
    public string Name { get; }

    /// <summary>The atlas region it draws.</summary>
    public string Path { get; }

    /// <summary>The region, once resolved against an atlas.</summary>
    public AtlasRegion? Region { get; internal set; }

    /// <summary>Colour multiplied into the slot's colour.</summary>
    public SkeletonColor Color { get; set; } = SkeletonColor.White;

    /// <summary>Resolves <see cref="Region"/> and precomputes what depends on it.</summary>
    internal virtual void Bind(AtlasRegion region) => Region = region;
}
