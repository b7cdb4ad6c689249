using System.Text.Json;

namespace Rookery.Engine.Rendering;

/// <summary>
/// A shader held in a bundle: its GLSL 330 fragment source and, optionally, a vertex source. Loading it makes the
/// shader findable by its asset name, so materials name it like a built-in one. The bundle form is JSON
/// <c>{"fragment": "...", "vertex": "..."}</c>, which the build makes from "name.frag" and an optional "name.vert".
/// </summary>
public sealed class ShaderAsset : EngineObject
{
    private ShaderAsset(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
    }

    /// <summary>The shader, registered under the asset's name.</summary>
    public Shader Shader { get; }

    /// <summary>Reads the bundle form and registers the shader; throws <see cref="FormatException"/> on a bad entry.</summary>
    public static ShaderAsset Read(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            var fragment = root.GetProperty("fragment").GetString() ?? throw new FormatException($"shader '{name}': no fragment source");
            var vertex = root.TryGetProperty("vertex", out var v) ? v.GetString() : null;
            return new ShaderAsset(Shader.Register(new Shader(name, vertex, fragment)));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"shader '{name}': {e.Message}", e);
        }
    }

    /// <summary>The bundle form of GLSL sources (what the build writes).</summary>
    public static byte[] Write(string fragment, string? vertex)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("fragment", fragment);
            if (vertex != null)
            {
                w.WriteString("vertex", vertex);
            }

            w.WriteEndObject();
        }

        return ms.ToArray();
    }
}
