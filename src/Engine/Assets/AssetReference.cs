using System.Text.Json;

namespace Rookery.Engine.Assets;

/// <summary>A reference from a template or material setting to an asset: <c>{"asset": "name", "bundle": "other"}</c>; no bundle means the same bundle.</summary>
/// <param name="Bundle">Lower-case bundle name, or null for the bundle holding the referring asset.</param>
/// <param name="Asset">Asset name.</param>
public readonly record struct AssetReference(string? Bundle, string Asset)
{
    /// <summary>Reads a reference from a JSON value; false when the value is not one.</summary>
    public static bool TryRead(JsonElement value, out AssetReference reference)
    {
        reference = default;
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        string? bundle = value.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()!.ToLowerInvariant() : null;
        reference = new AssetReference(bundle, a.GetString()!);
        return true;
    }

    /// <summary>True when the value holds an asset reference, itself or inside an array or object.</summary>
    public static bool Contains(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                if (TryRead(value, out _))
                {
                    return true;
                }

                foreach (var p in value.EnumerateObject())
                {
                    if (Contains(p.Value))
                    {
                        return true;
                    }
                }

                return false;
            case JsonValueKind.Array:
                foreach (var x in value.EnumerateArray())
                {
                    if (Contains(x))
                    {
                        return true;
                    }
                }

                return false;
            default:
                return false;
        }
    }

    /// <summary>Every reference inside a JSON value, depth first.</summary>
    public static IEnumerable<AssetReference> FindAll(JsonElement value)
    {
        if (TryRead(value, out var r))
        {
            yield return r;
            yield break;
        }

        if (value.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in value.EnumerateObject())
            {
                foreach (var x in FindAll(p.Value))
                {
                    yield return x;
                }
            }
        }
        else if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in value.EnumerateArray())
            {
                foreach (var x in FindAll(e))
                {
                    yield return x;
                }
            }
        }
    }
}
