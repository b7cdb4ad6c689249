using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Rookery.Engine.Rendering;

/// <summary>
/// Triangles in an object's local space: positions, texture coordinates (one per position) and indices, three per
/// triangle, counter-clockwise seen from the front. Read from the JSON source that the game edits or from the
/// compact binary the build writes into bundles (<see cref="ToBinary"/>): little-endian "RKMESH1\0", the vertex
/// count and index count (32-bit), the positions (3 floats each), the texture coordinates (2 floats each), then the
/// indices (32-bit each).
/// </summary>
public sealed class Mesh : EngineObject
{
    private static readonly byte[] Magic = "RKMESH1\0"u8.ToArray();

    /// <summary>Makes a mesh; throws when the arrays do not fit together.</summary>
    public Mesh(string name, Vector3[] positions, Vector2[] uvs, int[] indices)
    {
        if (uvs.Length != positions.Length)
        {
            throw new FormatException($"mesh '{name}': {positions.Length} positions but {uvs.Length} texture coordinates");
        }

        if (indices.Length % 3 != 0)
        {
            throw new FormatException($"mesh '{name}': {indices.Length} indices is not a whole number of triangles");
        }

        foreach (int i in indices)
        {
            if (i < 0 || i >= positions.Length)
            {
                throw new FormatException($"mesh '{name}': index {i} outside its {positions.Length} vertices");
            }
        }

        Name = name;
        Positions = positions;
        Uvs = uvs;
        Indices = indices;
    }

    /// <summary>Vertex positions.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Texture coordinates, one per position (v down the image).</summary>
    public Vector2[] Uvs { get; }

    /// <summary>Three indices per triangle.</summary>
    public int[] Indices { get; }

    /// <summary>Triangles.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// Reads the JSON source: <c>{"positions": [[x, y, z], ...], "uvs": [[u, v], ...], "triangles": [i, j, k, ...]}</c>
    /// ("uvs" may be left out: all zero). Throws <see cref="FormatException"/> naming what is wrong.
    /// </summary>
    public static Mesh FromJson(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var positions = root.GetProperty("positions").EnumerateArray().Select(p => Floats(p, 3, name)).Select(a => new Vector3(a[0], a[1], a[2])).ToArray();
            var uvs = root.TryGetProperty("uvs", out var u)
                ? u.EnumerateArray().Select(p => Floats(p, 2, name)).Select(a => new Vector2(a[0], a[1])).ToArray()
                : new Vector2[positions.Length];
            var indices = root.GetProperty("triangles").EnumerateArray().Select(i => i.GetInt32()).ToArray();
            return new Mesh(name, positions, uvs, indices);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"mesh '{name}': {e.Message}", e);
        }
    }

    /// <summary>Reads the binary form; throws <see cref="FormatException"/> on a short, foreign or inconsistent file.</summary>
    public static Mesh FromBinary(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 16 || !data[..8].SequenceEqual(Magic))
        {
            throw new FormatException($"mesh '{name}': not a mesh file");
        }

        int vertices = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        int indices = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        if (vertices < 0 || indices < 0 || (long)vertices * 20 + (long)indices * 4 != data.Length - 16)
        {
            throw new FormatException($"mesh '{name}': {data.Length} bytes do not hold {vertices} vertices and {indices} indices");
        }

        var body = data[16..];
        var positions = new Vector3[vertices];
        for (int i = 0; i < vertices; i++, body = body[12..])
        {
            positions[i] = new Vector3(Single(body), Single(body[4..]), Single(body[8..]));
        }

        var uvs = new Vector2[vertices];
        for (int i = 0; i < vertices; i++, body = body[8..])
        {
            uvs[i] = new Vector2(Single(body), Single(body[4..]));
        }

        var list = new int[indices];
        for (int i = 0; i < indices; i++, body = body[4..])
        {
            list[i] = BinaryPrimitives.ReadInt32LittleEndian(body);
        }

        return new Mesh(name, positions, uvs, list);

        static float Single(ReadOnlySpan<byte> b) => BinaryPrimitives.ReadSingleLittleEndian(b);
    }

    /// <summary>The binary form.</summary>
    public byte[] ToBinary()
    {
        var data = new byte[16 + Positions.Length * 20 + Indices.Length * 4];
        var span = data.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], Positions.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], Indices.Length);
        int at = 16;
        foreach (var p in Positions)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], p.Z);
            at += 12;
        }

        foreach (var uv in Uvs)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], uv.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], uv.Y);
            at += 8;
        }

        foreach (int i in Indices)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], i);
            at += 4;
        }

        return data;
    }

    private static float[] Floats(JsonElement e, int n, string name)
    {
        var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return a.Length == n ? a : throw new FormatException($"mesh '{name}': expected {n} numbers, got {a.Length}");
    }
}
