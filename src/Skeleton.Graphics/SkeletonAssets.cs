using System.Runtime.CompilerServices;
using Rookery.Engine.Assets;
using Rookery.Skeleton.Atlas;
using Rookery.Skeleton.Serialization;

namespace Rookery.Skeleton.Graphics;

/// <summary>Reads skeleton and atlas assets once per asset, so every graphic showing them shares the immutable data.</summary>
public static class SkeletonAssets
{
    private static readonly ConditionalWeakTable<TextAsset, SkeletonData> Skeletons = new();
    private static readonly ConditionalWeakTable<TextAsset, TextureAtlas> Atlases = new();

    /// <summary>Skeleton data from a binary (or JSON source) asset, bound to an atlas. Malformed assets throw <see cref="SkeletonFormatException"/>.</summary>
    public static SkeletonData Load(TextAsset skeleton, TextAsset atlas)
    {
        var textureAtlas = LoadAtlas(atlas);
        lock (Skeletons)
        {
            if (Skeletons.TryGetValue(skeleton, out var cached))
            {
                return cached;
            }

            var data = Read(skeleton.Bytes, skeleton.Name);
            data.BindAtlas(textureAtlas);
            Skeletons.Add(skeleton, data);
            return data;
        }
    }

    /// <summary>The atlas of an atlas asset.</summary>
    public static TextureAtlas LoadAtlas(TextAsset atlas)
    {
        lock (Atlases)
        {
            if (!Atlases.TryGetValue(atlas, out var cached))
            {
                cached = TextureAtlas.Read(atlas.Bytes);
                Atlases.Add(atlas, cached);
            }

            return cached;
        }
    }

    /// <summary>Reads either form: the binary when the bytes start with its header, else the JSON source.</summary>
    public static SkeletonData Read(ReadOnlySpan<byte> bytes, string name) =>
        bytes.StartsWith("RKSK"u8) ? SkeletonBinary.Read(bytes, name) : SkeletonJson.Read(bytes, name);
}
