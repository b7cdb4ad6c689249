using System.Buffers.Binary;
using System.Text;

namespace Rookery.Tools.GameServer.Sproto;

/// <summary>
/// sproto's wire format for the types of a <see cref="SprotoSchema"/>, and its 0-packing. Messages are
/// dictionaries from field names to <see cref="long"/>, <see cref="bool"/>, <see cref="string"/>, a nested
/// dictionary (struct) or a <see cref="List{T}"/> of those (array); absent fields are left out. Input is
/// untrusted: every size is checked and a malformed message throws <see cref="InvalidDataException"/>.
/// </summary>
public static class SprotoCodec
{
    private const int MaxDepth = 32;

    /// <summary>Encodes and 0-packs a message (what the game's <c>pdecode</c> reads).</summary>
    public static byte[] PackEncode(SprotoSchema schema, string type, IReadOnlyDictionary<string, object> message) =>
        Pack(Encode(schema, type, message));

    /// <summary>Unpacks and decodes a message (what the game's <c>pencode</c> wrote).</summary>
    public static Dictionary<string, object> UnpackDecode(SprotoSchema schema, string type, ReadOnlySpan<byte> packed) =>
        Decode(schema, type, Unpack(packed));

    /// <summary>Encodes a message of a type.</summary>
    public static byte[] Encode(SprotoSchema schema, string type, IReadOnlyDictionary<string, object> message)
    {
        var output = new List<byte>();
        EncodeStruct(schema, schema[type], message, output, 0);
        return output.ToArray();
    }

    /// <summary>Decodes a message of a type; bytes after the struct are ignored.</summary>
    public static Dictionary<string, object> Decode(SprotoSchema schema, string type, ReadOnlySpan<byte> bytes)
    {
        var result = DecodeStruct(schema, schema[type], bytes, 0, out _);
        return result;
    }

    /// <summary>0-packing: each 8-byte word becomes a bitmask byte and its non-zero bytes; full words go as 0xFF runs.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> data)
    {
        var output = new List<byte>(data.Length + 2);
        var word = new byte[8];
        for (int at = 0; at < data.Length; at += 8)
        {
            Array.Clear(word);
            data.Slice(at, Math.Min(8, data.Length - at)).CopyTo(word);
            int mask = 0;
            for (int i = 0; i < 8; i++)
            {
                if (word[i] != 0)
                {
                    mask |= 1 << i;
                }
            }

            if (mask == 0xFF)
            {
                // A run of one full word: 0xFF, count - 1, the raw bytes.
                output.Add(0xFF);
                output.Add(0);
                output.AddRange(word);
                continue;
            }

            output.Add((byte)mask);
            foreach (var b in word)
            {
                if (b != 0)
                {
                    output.Add(b);
                }
            }
        }

        return output.ToArray();
    }

    /// <summary>Reverses <see cref="Pack"/> (any valid packing, runs of several words included).</summary>
    public static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        var output = new List<byte>(packed.Length * 2);
        int at = 0;
        while (at < packed.Length)
        {
            byte header = packed[at++];
            if (header == 0xFF)
            {
                if (at >= packed.Length)
                {
                    throw new InvalidDataException($"packed data ends inside a run header at {at}");
                }

                int bytes = (packed[at++] + 1) * 8;
                if (packed.Length - at < bytes)
                {
                    throw new InvalidDataException($"a packed run of {bytes} bytes at {at} passes the end");
                }

                output.AddRange(packed.Slice(at, bytes).ToArray());
                at += bytes;
                continue;
            }

            for (int i = 0; i < 8; i++)
            {
                if ((header & (1 << i)) == 0)
                {
                    output.Add(0);
                }
                else if (at < packed.Length)
                {
                    output.Add(packed[at++]);
                }
                else
                {
                    throw new InvalidDataException($"packed data ends inside a word at {at}");
                }
            }
        }

        return output.ToArray();
    }

    private static void EncodeStruct(SprotoSchema schema, SprotoType type, IReadOnlyDictionary<string, object> message, List<byte> output, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidDataException("the message nests too deep");
        }

        var header = new List<ushort>();
        var data = new List<byte>();
        int lastTag = -1;
        foreach (var field in type.Fields)
        {
            if (!message.TryGetValue(field.Name, out var value) || value == null)
            {
                continue;
            }

            if (field.Tag > lastTag + 1)
            {
                header.Add((ushort)((field.Tag - lastTag - 2) * 2 + 1));
            }

            lastTag = field.Tag;
            if (!field.IsArray && field.Kind is SprotoFieldKind.Integer or SprotoFieldKind.Boolean)
            {
                long v = field.Kind == SprotoFieldKind.Boolean ? (AsBool(field, value) ? 1 : 0) : AsLong(field, value);
                if (v is >= 0 and < 0x7FFF)
                {
                    header.Add((ushort)((v + 1) * 2));
                    continue;
                }

                header.Add(0);
                var bytes = (long)(int)v == v ? BitConverter.GetBytes((int)v) : BitConverter.GetBytes(v);
                AddSized(data, bytes);
                continue;
            }

            header.Add(0);
            var content = new List<byte>();
            if (field.IsArray)
            {
                var items = value as System.Collections.IEnumerable ?? throw new InvalidDataException($"field '{field.Name}' needs an array");
                EncodeArray(schema, field, items.Cast<object>().ToList(), content, depth);
            }
            else
            {
                EncodeOne(schema, field, value, content, depth);
            }

            AddSized(data, content);
        }

        var count = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(count, (ushort)header.Count);
        output.AddRange(count);
        foreach (var h in header)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(count, h);
            output.AddRange(count);
        }

        output.AddRange(data);
    }

    private static void EncodeOne(SprotoSchema schema, SprotoField field, object value, List<byte> content, int depth)
    {
        switch (field.Kind)
        {
            case SprotoFieldKind.String:
                content.AddRange(Encoding.UTF8.GetBytes(value as string ?? throw new InvalidDataException($"field '{field.Name}' needs a string")));
                break;
            case SprotoFieldKind.Struct:
                EncodeStruct(schema, schema[field.StructName!], value as IReadOnlyDictionary<string, object> ?? throw new InvalidDataException($"field '{field.Name}' needs a struct"), content, depth + 1);
                break;
            default:
                throw new InvalidDataException($"field '{field.Name}' cannot be encoded as data");
        }
    }

    private static void EncodeArray(SprotoSchema schema, SprotoField field, List<object> items, List<byte> content, int depth)
    {
        if (items.Count == 0)
        {
            return;
        }

        switch (field.Kind)
        {
            case SprotoFieldKind.Integer:
            {
                var values = items.Select(i => AsLong(field, i)).ToList();
                bool wide = values.Any(v => (long)(int)v != v);
                content.Add((byte)(wide ? 8 : 4));
                foreach (var v in values)
                {
                    content.AddRange(wide ? BitConverter.GetBytes(v) : BitConverter.GetBytes((int)v));
                }

                break;
            }

            case SprotoFieldKind.Boolean:
                content.AddRange(items.Select(i => (byte)(AsBool(field, i) ? 1 : 0)));
                break;
            default:
                foreach (var item in items)
                {
                    var one = new List<byte>();
                    EncodeOne(schema, field, item, one, depth);
                    AddSized(content, one);
                }

                break;
        }
    }

    private static Dictionary<string, object> DecodeStruct(SprotoSchema schema, SprotoType type, ReadOnlySpan<byte> bytes, int depth, out int used)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidDataException("the message nests too deep");
        }

        if (bytes.Length < 2)
        {
            throw new InvalidDataException($"a {type.Name} needs at least 2 bytes, got {bytes.Length}");
        }

        int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        int dataAt = 2 + count * 2;
        if (bytes.Length < dataAt)
        {
            throw new InvalidDataException($"a {type.Name} header of {count} entries passes the end");
        }

        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        int tag = -1;
        for (int i = 0; i < count; i++)
        {
            int entry = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(2 + i * 2)..]);
            tag++;
            if ((entry & 1) != 0)
            {
                tag += entry / 2;
                continue;
            }

            var field = type.Fields.FirstOrDefault(f => f.Tag == tag);
            if (entry != 0)
            {
                long small = entry / 2 - 1;
                if (field is { IsArray: false, Kind: SprotoFieldKind.Integer })
                {
                    result[field.Name] = small;
                }
                else if (field is { IsArray: false, Kind: SprotoFieldKind.Boolean })
                {
                    result[field.Name] = small != 0;
                }
                else if (field != null)
                {
                    throw new InvalidDataException($"field '{field.Name}' of {type.Name} cannot hold a small value");
                }

                continue;
            }

            if (bytes.Length - dataAt < 4)
            {
                throw new InvalidDataException($"a size field at {dataAt} passes the end");
            }

            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[dataAt..]);
            if (size > bytes.Length - dataAt - 4)
            {
                throw new InvalidDataException($"a value of {size} bytes at {dataAt} passes the end");
            }

            var value = bytes.Slice(dataAt + 4, (int)size);
            dataAt += 4 + (int)size;
            if (field != null)
            {
                result[field.Name] = field.IsArray ? DecodeArray(schema, field, value, depth) : DecodeOne(schema, field, value, depth);
            }
        }

        used = dataAt;
        return result;
    }

    private static object DecodeOne(SprotoSchema schema, SprotoField field, ReadOnlySpan<byte> value, int depth) => field.Kind switch
    {
        SprotoFieldKind.Integer => value.Length switch
        {
            4 => (long)BinaryPrimitives.ReadInt32LittleEndian(value),
            8 => BinaryPrimitives.ReadInt64LittleEndian(value),
            _ => throw new InvalidDataException($"integer field '{field.Name}' has {value.Length} bytes"),
        },
        SprotoFieldKind.Boolean => value.Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(value) != 0 : throw new InvalidDataException($"boolean field '{field.Name}' has {value.Length} bytes"),
        SprotoFieldKind.String => Encoding.UTF8.GetString(value),
        _ => DecodeStruct(schema, schema[field.StructName!], value, depth + 1, out _),
    };

    private static List<object> DecodeArray(SprotoSchema schema, SprotoField field, ReadOnlySpan<byte> value, int depth)
    {
        var items = new List<object>();
        if (value.Length == 0)
        {
            return items;
        }

        switch (field.Kind)
        {
            case SprotoFieldKind.Integer:
            {
                int width = value[0];
                if (width is not (4 or 8) || (value.Length - 1) % width != 0)
                {
                    throw new InvalidDataException($"integer array '{field.Name}' of {value.Length} bytes with element size {width}");
                }

                for (int at = 1; at < value.Length; at += width)
                {
                    items.Add(width == 4 ? BinaryPrimitives.ReadInt32LittleEndian(value[at..]) : BinaryPrimitives.ReadInt64LittleEndian(value[at..]));
                }

                break;
            }

            case SprotoFieldKind.Boolean:
                foreach (var b in value)
                {
                    items.Add(b != 0);
                }

                break;
            default:
                int pos = 0;
                while (pos < value.Length)
                {
                    if (value.Length - pos < 4)
                    {
                        throw new InvalidDataException($"array '{field.Name}' ends inside a size field");
                    }

                    long size = BinaryPrimitives.ReadUInt32LittleEndian(value[pos..]);
                    if (size > value.Length - pos - 4)
                    {
                        throw new InvalidDataException($"an element of {size} bytes in array '{field.Name}' passes the end");
                    }

                    items.Add(DecodeOne(schema, field, value.Slice(pos + 4, (int)size), depth));
                    pos += 4 + (int)size;
                }

                break;
        }

        return items;
    }

    private static void AddSized(List<byte> data, IReadOnlyCollection<byte> bytes)
    {
        var size = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)bytes.Count);
        data.AddRange(size);
        data.AddRange(bytes);
    }

    private static long AsLong(SprotoField field, object value) => value switch
    {
        long l => l,
        int i => i,
        _ => throw new InvalidDataException($"field '{field.Name}' needs an integer, got {value.GetType().Name}"),
    };

    private static bool AsBool(SprotoField field, object value) =>
        value as bool? ?? throw new InvalidDataException($"field '{field.Name}' needs a boolean, got {value.GetType().Name}");
}
