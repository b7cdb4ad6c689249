namespace Rookery.Engine.Assets;

/// <summary>
/// An entry parsed on a worker whose asset needs other assets of its bundle to finish (a sprite needs its texture):
/// the finishing step runs on the main thread; the texture it names may be prepared and decoded ahead beside it.
/// </summary>
internal sealed class LinkedAsset(Func<EngineObject> finish, string? textureName)
{
    /// <summary>Makes the asset on the main thread.</summary>
    public Func<EngineObject> Finish { get; } = finish;

    /// <summary>The texture of the same bundle the asset is drawn from, or null.</summary>
    public string? TextureName { get; } = textureName;

    /// <summary>That texture's index entry, when a worker prepared it ahead; otherwise -1.</summary>
    public int TextureEntry { get; set; } = -1;

    /// <summary>The texture prepared (and its pixels decoded) on the worker, to keep before finishing.</summary>
    public Texture2D? Texture { get; set; }
}
