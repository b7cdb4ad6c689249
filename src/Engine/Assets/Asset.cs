namespace Rookery.Engine.Assets;

/// <summary>Base of the assets a bundle holds; destroying one releases what it holds and makes it read as gone.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The name of the bundle it came from, or null for an asset made in code.</summary>
    public string? BundleName { get; internal set; }

    /// <inheritdoc />
    protected override void DestroyAsset()
    {
        if (IsDestroyed)
        {
            return;
        }

        Release();
        IsDestroyed = true;
    }

    /// <summary>Frees device or file resources; called once when destroyed.</summary>
    protected virtual void Release()
    {
    }
}
