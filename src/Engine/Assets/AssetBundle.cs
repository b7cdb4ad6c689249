using Rookery.Engine.Logging;

namespace Rookery.Engine.Assets;

/// <summary>
/// A loaded bundle file: named assets read on demand and kept, so loading an asset twice answers the same
/// object. One bundle of a name is loaded at a time. Unloading with objects destroys the assets read from it.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly Dictionary<string, AssetBundle> Loaded = new(StringComparer.Ordinal);

    private readonly EngineObject?[] _cache;
    private BundleFile? _file;

    private AssetBundle(string path, BundleFile file)
    {
        Path = path;
        Name = file.BundleName;
        _file = file;
        _cache = new EngineObject?[file.Entries.Count];
        Resolver = ResolveReference;
    }

    /// <summary>Where background file reads and asset decoding run; the thread pool unless a host or test sets another.</summary>
    /// <remarks>
    /// By default a share of the pool half the cores wide: thousands of loads started at once then queue behind a
    /// few workers instead of waking a thread each and crowding the main thread off its cores.
    /// </remarks>
    public static TaskScheduler WorkScheduler { get; set; } = new BundleWorkScheduler(Math.Max(1, Environment.ProcessorCount / 2));

    /// <summary>The file the bundle was loaded from.</summary>
    public string Path { get; }

    /// <summary>Every bundle loaded and not yet unloaded.</summary>
    public static IReadOnlyCollection<AssetBundle> GetAllLoadedAssetBundles() => Loaded.Values.ToArray();

    /// <summary>The loaded bundle of a name, or null.</summary>
    public static AssetBundle? FindLoaded(string name) => Loaded.GetValueOrDefault(name);

    /// <summary>Loads a bundle file now; null (and a warning naming the file) when it is missing, unreadable, corrupt or already loaded.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        BundleFile file;
        try
        {
            // An ordinary array: the call's own collections move it with everything else it loads, and a pinned one
            // costs more to allocate and soon makes the collector start whole-heap background collections.
            file = BundleFile.Read(ReadWhole(path, pinned: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"AssetBundle: cannot load '{path}': {e.Message}");
            return null;
        }

        return Register(path, file);
    }

    /// <summary>Starts reading a bundle file on a worker; the operation ends on the main thread with the bundle or null.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => LoadResolvedAsync(() => path);

    /// <summary>Like <see cref="LoadFromFileAsync(string)"/>, with the path chosen on the worker (see <see cref="AssetBundleLoads"/>).</summary>
    internal static AssetBundleCreateRequest LoadResolvedAsync(Func<string> resolvePath)
    {
        var op = new AssetBundleCreateRequest();
        AssetLoadPump.Run(
            () =>
            {
                var path = resolvePath();
                op.Path = path;
                return BundleFile.Read(ReadWhole(path, pinned: true));
            },
            (file, error) =>
            {
                if (file == null)
                {
                    Log.Warning($"AssetBundle: cannot load '{op.Path}': {error?.Message}");
                    op.Complete(null);
                }
                else
                {
                    op.Complete(Register(op.Path, file));
                }
            });
        return op;
    }

    /// <summary>Unloads every loaded bundle, with or without the objects read from them.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in Loaded.Values.ToArray())
        {
            b.Unload(unloadAllObjects);
        }
    }

    /// <summary>Names of every asset, in index order (a texture and its sprite share a name).</summary>
    public string[] GetAllAssetNames() => _file?.Entries.Select(e => e.Name).Distinct().ToArray() ?? Array.Empty<string>();

    /// <summary>True when the bundle holds an asset of this name.</summary>
    public bool Contains(string name) => FindEntry(name, AssetType.Object) >= 0;

    /// <summary>The named asset of a type (names match ignoring case), or null when the bundle has none.</summary>
    public EngineObject? LoadAsset(string name, AssetType type)
    {
        int i = FindEntry(name, type);
        return i < 0 ? null : Materialise(i);
    }

    /// <summary>Every asset of a type (null: every asset), in index order.</summary>
    public EngineObject[] LoadAllAssets(AssetType? type = null)
    {
        if (_file == null)
        {
            return Array.Empty<EngineObject>();
        }

        // Sized to the entries asked for, and cut only when one of them cannot be read: no list growing per call.
        var entries = _file.EntrySpan;
        int wanted = 0;
        foreach (ref readonly var e in entries)
        {
            wanted += type == null || type.Accepts(e.Kind) ? 1 : 0;
        }

        var result = new EngineObject[wanted];
        int n = 0;
        for (int i = 0; i < entries.Length && n < wanted; i++)
        {
            if ((type == null || type.Accepts(entries[i].Kind)) && Materialise(i) is { } a)
            {
                result[n++] = a;
            }
        }

        return n == wanted ? result : result[..n];
    }

    /// <summary>Reads the named asset in the background; the operation's <see cref="AssetBundleRequest.Asset"/> is it or null.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, AssetType type)
    {
        int i = FindEntry(name, type);
        return LoadEntriesAsync(i < 0 ? Array.Empty<int>() : new[] { i });
    }

    /// <summary>Reads every asset of a type (null: every asset) in the background.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(AssetType? type = null)
    {
        var entries = new List<int>();
        if (_file != null)
        {
            for (int i = 0; i < _file.Entries.Count; i++)
            {
                if (type == null || type.Accepts(_file.Entries[i].Kind))
                {
                    entries.Add(i);
                }
            }
        }

        return LoadEntriesAsync(entries.ToArray());
    }

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets read from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (Loaded.TryGetValue(Name, out var b) && ReferenceEquals(b, this))
        {
            Loaded.Remove(Name);
        }

        if (unloadAllLoadedObjects)
        {
            for (int i = 0; i < _cache.Length; i++)
            {
                if (_cache[i] is { } a)
                {
                    DestroyImmediate(a);
                    _cache[i] = null;
                }
            }
        }

        _file = null;
        IsDestroyed = true;
    }

    /// <summary><see cref="ResolveReference"/> as one delegate that every template of the bundle shares.</summary>
    internal Func<AssetReference, Type, EngineObject?> Resolver { get; }

    /// <summary>Finds an asset a template or material refers to: in this bundle, or in the loaded bundle it names.</summary>
    internal EngineObject? ResolveReference(AssetReference reference, Type wanted)
    {
        var bundle = reference.Bundle == null || reference.Bundle == Name ? this : FindLoaded(reference.Bundle);
        return bundle is { IsDestroyed: false } ? bundle.LoadAsset(reference.Asset, AssetType.Of(wanted)) : null;
    }

    /// <inheritdoc />
    protected override void DestroyAsset() => Unload(false);

    /// <summary>
    /// A bundle file's bytes. Loads on workers put them on the pinned-object heap: they live as long as the bundle
    /// while the frames of a burst collect the young generation many times, each of which would copy them again.
    /// </summary>
    /// <remarks>Read through the file handle alone: a stream object (and its finalizer) per bundle is cost a burst of loads pays for nothing.</remarks>
    private static byte[] ReadWhole(string path, bool pinned)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        long length = RandomAccess.GetLength(handle);
        if (length > Array.MaxLength)
        {
            throw new IOException($"'{path}' is too large for a bundle ({length} bytes)");
        }

        var bytes = GC.AllocateUninitializedArray<byte>((int)length, pinned);
        int filled = 0;
        while (filled < bytes.Length)
        {
            int read = RandomAccess.Read(handle, bytes.AsSpan(filled), filled);
            if (read == 0)
            {
                throw new EndOfStreamException($"'{path}' ended after {filled} of {bytes.Length} bytes");
            }

            filled += read;
        }

        return bytes;
    }

    private static AssetBundle? Register(string path, BundleFile file)
    {
        if (Loaded.ContainsKey(file.BundleName))
        {
            Log.Warning($"AssetBundle: cannot load '{path}': a bundle named '{file.BundleName}' is already loaded");
            return null;
        }

        var bundle = new AssetBundle(path, file);
        Loaded[bundle.Name] = bundle;
        return bundle;
    }

    private int FindEntry(string name, AssetType type)
    {
        var file = _file;
        if (file == null)
        {
            return -1;
        }

        var entries = file.EntrySpan;
        for (int i = 0; i < entries.Length; i++)
        {
            ref readonly var e = ref entries[i];
            if (type.Accepts(e.Kind) && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }

    private EngineObject? Materialise(int i)
    {
        if (_cache[i] is { IsDestroyed: false } cached)
        {
            return cached;
        }

        var file = _file!;
        try
        {
            return Keep(i, AssetDecoder.Complete(AssetDecoder.Prepare(this, file, file.Entries[i])));
        }
        catch (Exception e) when (e is BundleFormatException or FormatException or System.Text.Json.JsonException or Scenes.SceneLoadException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"AssetBundle '{Name}': asset '{file.Entries[i].Name}' cannot be read: {e.Message}");
            return null;
        }
    }

    private EngineObject Keep(int i, EngineObject asset)
    {
        if (asset is Asset own)
        {
            own.BundleName = Name;
        }

        _cache[i] = asset;
        return asset;
    }

    // On a worker: the texture a sprite is cut from, when this load does not read it itself and nothing has yet,
    // is prepared and decoded beside the sprite, so finishing the sprite does not decode pixels on the main thread.
    private void PrepareTextureAhead(BundleFile file, LinkedAsset linked, string textureName, int[] entries)
    {
        int j = -1;
        for (int e = 0; e < file.Entries.Count && j < 0; e++)
        {
            var entry = file.Entries[e];
            if (entry.Kind == AssetKind.Texture && string.Equals(entry.Name, textureName, StringComparison.OrdinalIgnoreCase))
            {
                j = e;
            }
        }

        if (j < 0 || _cache[j] is { IsDestroyed: false } || Array.IndexOf(entries, j) >= 0)
        {
            return;
        }

        try
        {
            if (AssetDecoder.Prepare(this, file, file.Entries[j]) is Texture2D texture)
            {
                texture.DecodeAhead();
                linked.TextureEntry = j;
                linked.Texture = texture;
            }
        }
        catch (Exception e) when (e is BundleFormatException or FormatException)
        {
            // The texture's own load reports it; the sprite then fails on the main thread naming it.
        }
    }

    private AssetBundleRequest LoadEntriesAsync(int[] entries)
    {
        var op = new AssetBundleRequest();
        var file = _file;
        AssetLoadPump.Run(
            () =>
            {
                // Bytes are checked and parsed here, off the main thread; an entry that fails is reported and skipped.
                var prepared = new (object? Value, Exception? Error)[entries.Length];
                for (int k = 0; k < entries.Length; k++)
                {
                    int i = entries[k];
                    if (file == null || _cache[i] is { IsDestroyed: false })
                    {
                        continue;
                    }

                    try
                    {
                        var value = AssetDecoder.Prepare(this, file, file.Entries[i]);

                        // Pixels too are decoded here: a burst of finished loads then costs the main thread uploads only.
                        (value as Texture2D)?.DecodeAhead();
                        if (value is LinkedAsset { TextureName: { } textureName } linked)
                        {
                            PrepareTextureAhead(file, linked, textureName, entries);
                        }

                        prepared[k] = (value, null);
                    }
                    catch (Exception e)
                    {
                        prepared[k] = (null, e);
                    }
                }

                return prepared;
            },
            (prepared, error) =>
            {
                var result = new List<EngineObject>();
                for (int k = 0; k < entries.Length && !IsDestroyed && prepared != null; k++)
                {
                    int i = entries[k];
                    if (_cache[i] is { IsDestroyed: false } cached)
                    {
                        result.Add(cached);
                        continue;
                    }

                    var (value, failure) = prepared[k];
                    if (value == null)
                    {
                        Log.Warning($"AssetBundle '{Name}': asset '{file!.Entries[i].Name}' cannot be read: {failure?.Message ?? "it changed while loading"}");
                        continue;
                    }

                    try
                    {
                        if (value is LinkedAsset { Texture: { } ahead } linked && _cache[linked.TextureEntry] is not { IsDestroyed: false })
                        {
                            Keep(linked.TextureEntry, ahead);
                        }

                        result.Add(Keep(i, AssetDecoder.Complete(value)));
                    }
                    catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException)
                    {
                        Log.Warning($"AssetBundle '{Name}': asset '{file!.Entries[i].Name}' cannot be read: {e.Message}");
                    }
                }

                if (error != null)
                {
                    Log.Exception(error);
                }

                op.Complete(result.ToArray());
            });
        return op;
    }
}
