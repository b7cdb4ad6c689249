/*
 * Turns SkeletonData into one byte array and back, with a writer and a reader that mirror each
 * other field by field. The stream holds no field tags and no section sizes, so a change to the
 * order or width of anything written needs the same change on the reading side, and a new Version.
 * Sections come in dependency order: slots point at bones, skin entries at slots, and timelines at
 * bones, slots, skins and events, so Read can turn each index into an object already built. Counts
 * are checked against the bytes left before arrays are allocated, and the failures Read catches
 * leave it as SkeletonFormatException with the part being read.
 */
using System.Text;
using Rookery.Skeleton.Animations;

namespace Rookery.Skeleton.Serialization;

/// <summary>
/// The compact binary form of skeleton data that the build tool writes into bundles: a "RKSK" header and format
/// version, then bones, slots, skins, events and animations, with 7-bit encoded counts and indices, UTF-8 names
/// and little-endian floats. Reading rejects any index or count out of range with an error naming the part.
/// </summary>
public static class SkeletonBinary
{
    /// <summary>The format version written.</summary>
    public const byte Version = 1;

    /// <summary>
    /// Read fetches exactly four bytes to compare with this, so the length here and that number
    /// have to change together.
    /// </summary>
    private static readonly byte[] Magic = "RKSK"u8.ToArray();

    /// <summary>Writes the binary form.</summary>
    public static byte[] Write(SkeletonData data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic);
        w.Write(Version);
        w.Write(data.Name);
        w.Write(data.AtlasName);
        w.Write7BitEncodedInt(data.Bones.Count);
        foreach (var b in data.Bones)
        {
            w.Write(b.Name);
            // Parent indices are shifted up by one so that 0 can mean a root: bone 0 as parent is
            // stored as 1. The index comes from BoneData.Index, which therefore has to equal the
            // bone's position in the list.
            w.Write7BitEncodedInt(b.Parent == null ? 0 : b.Parent.Index + 1);
            // These eight floats have no names in the stream; their order has to match the
            // property initialisers in Read.
            foreach (var f in new[] { b.Length, b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY, b.ShearX, b.ShearY })
            {
                w.Write(f);
            }

            // Bit 0 is rotation and bit 1 is scale, so a bone that inherits both stores 3 and one
            // that inherits only scale stores 2.
            w.Write((byte)((b.InheritRotation ? 1 : 0) | (b.InheritScale ? 2 : 0)));
        }

        w.Write7BitEncodedInt(data.Slots.Count);
        foreach (var s in data.Slots)
        {
            w.Write(s.Name);
            w.Write7BitEncodedInt(s.Bone.Index);
            WriteColor(w, s.Color);
            WriteNullable(w, s.AttachmentName);
        }

        w.Write7BitEncodedInt(data.Skins.Count);
        foreach (var skin in data.Skins)
        {
            w.Write(skin.Name);
            // Copied to a list because the count has to be written ahead of the entries.
            var entries = skin.Entries.ToList();
            w.Write7BitEncodedInt(entries.Count);
            foreach (var (slot, name, a) in entries)
            {
                w.Write7BitEncodedInt(slot);
                // The entry's name is stored once; Read uses it both as the key in the skin and as
                // the name of the attachment it creates.
                w.Write(name);
                w.Write(a.Path);
                WriteColor(w, a.Color);
                if (a is RegionAttachment r)
                {
                    // The kind byte tells Read which layout follows: 1 for the seven floats of a
                    // region, 2 for a mesh handled by ReadMesh.
                    w.Write((byte)1);
                    foreach (var f in new[] { r.X, r.Y, r.Rotation, r.ScaleX, r.ScaleY, r.Width, r.Height })
                    {
                        w.Write(f);
                    }
                }
                else if (a is MeshAttachment m)
                {
                    w.Write((byte)2);
                    w.Write(m.Width);
                    w.Write(m.Height);
                    WriteFloats(w, m.RegionUvs);
                    w.Write7BitEncodedInt(m.Triangles.Length);
                    foreach (var t in m.Triangles)
                    {
                        // Triangle corners are ushort values and take a fixed two bytes each,
                        // which is the item size ReadMesh passes to Count.
                        w.Write(t);
                    }

                    WriteFloats(w, m.Vertices);
                    // The length is shifted by one to keep null apart from a table: 0 means
                    // unweighted, and a table of 5 entries is stored as 6.
                    w.Write7BitEncodedInt(m.Bones == null ? 0 : m.Bones.Length + 1);
                    foreach (var b in m.Bones ?? System.Array.Empty<int>())
                    {
                        w.Write7BitEncodedInt(b);
                    }
                }
            }
        }

        w.Write7BitEncodedInt(data.Events.Count);
        foreach (var e in data.Events)
        {
            w.Write(e.Name);
            w.Write(e.Int);
            w.Write(e.Float);
            w.Write(e.String);
        }

        w.Write7BitEncodedInt(data.Animations.Count);
        foreach (var a in data.Animations)
        {
            w.Write(a.Name);
            // The duration is stored on its own and not worked out from the key times, so Read
            // hands it to the animation as it was.
            w.Write(a.Duration);
            w.Write7BitEncodedInt(a.Timelines.Length);
            foreach (var t in a.Timelines)
            {
                WriteTimeline(w, data, t);
            }
        }

        // The writer is disposed only after the return value has been computed, so it is flushed
        // before the stream is copied out.
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads the binary form; malformed input throws <see cref="SkeletonFormatException"/>.</summary>
    public static SkeletonData Read(ReadOnlySpan<byte> bytes, string assetName)
    {
        // Names the part being read and is moved on as parsing advances; the catch block puts it
        // into the error message.
        string where = "header";
        try
        {
            // A stream can not wrap a span, so the input is copied once. The known length of this
            // stream is what the count checks compare against.
            using var ms = new MemoryStream(bytes.ToArray(), false);
            using var r = new BinaryReader(ms, Encoding.UTF8);
            // ReadBytes returns fewer bytes when the input is shorter than four, and the
            // comparison then fails on length, so a tiny input is reported as a missing header and
            // not as an early end.
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic))
            {
                throw new FormatException("not a skeleton binary (no RKSK header)");
            }

            var version = r.ReadByte();
            // Only an exact match is accepted; there is no branch for other layouts.
            if (version != Version)
            {
                throw new FormatException($"format version {version}, this runtime reads {Version}");
            }

            var name = r.ReadString();
            var atlas = r.ReadString();
            var bones = new List<BoneData>();
            // A bone takes at least two bytes, one for the length of its name and one for its
            // parent, hence the minimum of 2.
            int boneCount = Count(r, ms, 2);
            for (int i = 0; i < boneCount; i++)
            {
                where = $"bone {i}";
                var boneName = r.ReadString();
                int parent = r.Read7BitEncodedInt() - 1;
                // The parent is looked up in the list built so far, so it has to come earlier. For
                // bone 2 a stored 3 decodes to parent 2, the bone itself, and is rejected; a
                // stored 2 gives parent 1 and passes.
                if (parent >= i)
                {
                    throw new FormatException($"parent {parent} is not an earlier bone");
                }

                // Initialisers run in the order they are written, so these lines are the read
                // order of the stream and can not be rearranged freely.
                bones.Add(new BoneData(i, boneName, parent < 0 ? null : bones[parent])
                {
                    Length = r.ReadSingle(),
                    X = r.ReadSingle(),
                    Y = r.ReadSingle(),
                    Rotation = r.ReadSingle(),
                    ScaleX = r.ReadSingle(),
                    ScaleY = r.ReadSingle(),
                    ShearX = r.ReadSingle(),
                    ShearY = r.ReadSingle(),
                });
                var flags = r.ReadByte();
                bones[i].InheritRotation = (flags & 1) != 0;
                bones[i].InheritScale = (flags & 2) != 0;
            }

            var slots = new List<SlotData>();
            int slotCount = Count(r, ms, 2);
            for (int i = 0; i < slotCount; i++)
            {
                where = $"slot {i}";
                var slotName = r.ReadString();
                // The constructor arguments are evaluated before the initialisers, which gives the
                // written order: name, bone index, colour, attachment name.
                slots.Add(new SlotData(i, slotName, bones[Index(r, boneCount, "bone")]) { Color = ReadColor(r), AttachmentName = ReadNullable(r) });
            }

            var skins = new List<Skin>();
            int skinCount = Count(r, ms, 1);
            for (int i = 0; i < skinCount; i++)
            {
                var skin = new Skin(r.ReadString());
                where = $"skin '{skin.Name}'";
                // Slot index, name and path take at least one byte each, so an entry can not be
                // shorter than 3.
                int entries = Count(r, ms, 3);
                for (int e = 0; e < entries; e++)
                {
                    int slot = Index(r, slotCount, "slot");
                    var attachmentName = r.ReadString();
                    where = $"skin '{skin.Name}' attachment '{attachmentName}'";
                    var path = r.ReadString();
                    var color = ReadColor(r);
                    // The kind byte is read after the path and colour, which both kinds share. The
                    // colour waits in a local until the attachment exists.
                    Attachment a = r.ReadByte() switch
                    {
                        1 => new RegionAttachment(attachmentName, path)
                        {
                            X = r.ReadSingle(),
                            Y = r.ReadSingle(),
                            Rotation = r.ReadSingle(),
                            ScaleX = r.ReadSingle(),
                            ScaleY = r.ReadSingle(),
                            Width = r.ReadSingle(),
                            Height = r.ReadSingle(),
                        },
                        2 => ReadMesh(r, ms, attachmentName, path, boneCount),
                        var kind => throw new FormatException($"unknown attachment kind {kind}"),
                    };
                    a.Color = color;
                    skin.SetAttachment(slot, attachmentName, a);
                }

                skins.Add(skin);
            }

            var events = new List<EventData>();
            int eventCount = Count(r, ms, 1);
            for (int i = 0; i < eventCount; i++)
            {
                where = $"event {i}";
                events.Add(new EventData(r.ReadString()) { Int = r.ReadInt32(), Float = r.ReadSingle(), String = r.ReadString() });
            }

            var animations = new List<Animation>();
            int animationCount = Count(r, ms, 1);
            for (int i = 0; i < animationCount; i++)
            {
                var animationName = r.ReadString();
                where = $"animation '{animationName}'";
                float duration = r.ReadSingle();
                int timelineCount = Count(r, ms, 2);
                var timelines = new List<Timeline>(timelineCount);
                for (int t = 0; t < timelineCount; t++)
                {
                    where = $"animation '{animationName}' timeline {t}";
                    // Slots, skins and events are passed as finished lists because deform and
                    // event keys resolve their references right away.
                    timelines.Add(ReadTimeline(r, ms, boneCount, slots, skins, events));
                }

                animations.Add(new Animation(animationName, timelines, duration));
            }

            // Bytes left over mean that reader and data disagree about the layout, so they are an
            // error even though every section was parsed.
            if (ms.Position != ms.Length)
            {
                where = "end";
                throw new FormatException($"{ms.Length - ms.Position} bytes after the last animation");
            }

            where = "document";
            // Built inside the try block, so an exception of a caught type thrown while the
            // document is put together is also reported with the asset name.
            return new SkeletonData(name, bones, slots, skins, events, animations) { AtlasName = atlas };
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException or InvalidOperationException or OverflowException)
        {
            // A truncated input gets a plain phrase in place of the stream's own message, for
            // example "skeleton binary 'hero': slot 3: ends too early". The caught exception is
            // kept as the inner one.
            var why = e is EndOfStreamException ? "ends too early" : e.Message;
            throw new SkeletonFormatException($"skeleton binary '{assetName}': {where}: {why}", e);
        }
    }

    /// <summary>
    /// Reads what Write stores after kind byte 2: size, texture coordinates, triangles, vertex
    /// values and the optional bone table. The constructor then checks coordinate pairs and
    /// triangle indices, and the number of vertex values for unweighted meshes only.
    /// </summary>
    private static MeshAttachment ReadMesh(BinaryReader r, Stream s, string name, string path, int boneCount)
    {
        float width = r.ReadSingle(), height = r.ReadSingle();
        var uvs = ReadFloats(r, s);
        int triangles = Count(r, s, 2);
        var tris = new ushort[triangles];
        for (int i = 0; i < triangles; i++)
        {
            tris[i] = r.ReadUInt16();
        }

        var vertices = ReadFloats(r, s);
        int boneEntries = r.Read7BitEncodedInt();
        int[]? bones = null;
        if (boneEntries > 0)
        {
            // Count does not fit here because the stored number is one too high. Each entry takes
            // at least one byte, so the real length is compared with the bytes left before the
            // array is allocated.
            if (boneEntries - 1 > s.Length - s.Position)
            {
                throw new FormatException($"{boneEntries - 1} bone entries exceed the data");
            }

            bones = new int[boneEntries - 1];
            for (int i = 0; i < bones.Length; i++)
            {
                bones[i] = r.Read7BitEncodedInt();
            }

            // MeshAttachment does not check the table itself, and ComputeWorldVertices walks it
            // without checks of its own, so a mismatch has to be caught here and not while
            // drawing.
            CheckWeights(name, uvs.Length / 2, vertices.Length, bones, boneCount);
        }

        return new MeshAttachment(name, path, uvs, tris, vertices, bones) { Width = width, Height = height };
    }

    // The bone table must describe exactly the vertex count, with bone indices in range and three values per entry.
    private static void CheckWeights(string name, int vertexCount, int values, int[] bones, int boneCount)
    {
        // b is the position in the table and entries the number of bone references so far. For two
        // vertices and the table 2, 0, 1, 1, 3, the first vertex uses bones 0 and 1 and the second
        // bone 3; b ends at 5 and entries at 3, so 9 values are expected.
        int b = 0, entries = 0;
        for (int v = 0; v < vertexCount; v++)
        {
            if (b >= bones.Length)
            {
                throw new FormatException($"mesh '{name}': bone table ends at vertex {v}");
            }

            int n = bones[b++];
            // A vertex needs at least one bone, and its indices have to end inside the table
            // before the loop below reads them.
            if (n <= 0 || b + n > bones.Length)
            {
                throw new FormatException($"mesh '{name}': vertex {v} has a bad bone count {n}");
            }

            for (int k = 0; k < n; k++)
            {
                if (bones[b + k] >= boneCount)
                {
                    throw new FormatException($"mesh '{name}': vertex {v} names bone {bones[b + k]} of {boneCount}");
                }
            }

            b += n;
            entries += n;
        }

        // Both totals have to come out exactly: entries left in the table, or a value count other
        // than x, y and weight for each reference, mean that the two arrays do not belong
        // together.
        if (b != bones.Length || entries * 3 != values)
        {
            throw new FormatException($"mesh '{name}': the bone table does not match {values} weighted values");
        }
    }

    /// <summary>
    /// Writes a common head of kind, target, key count and key times, then a body chosen by the
    /// timeline's class. Bodies carry no lengths, since ReadTimeline derives them from the key
    /// count, the slots or the mesh. ReadTimeline picks its layout by the kind byte, so Kind and
    /// class have to agree, and a new class needs a case in both methods.
    /// </summary>
    private static void WriteTimeline(BinaryWriter w, SkeletonData data, Timeline t)
    {
        w.Write((byte)t.Kind);
        w.Write7BitEncodedInt(t.Target);
        w.Write7BitEncodedInt(t.Times.Length);
        foreach (var time in t.Times)
        {
            w.Write(time);
        }

        switch (t)
        {
            case CurveTimeline c:
                foreach (var v in c.Values)
                {
                    w.Write(v);
                }

                WriteCurves(w, c.Curves);
                break;
            case AttachmentTimeline a:
                foreach (var n in a.Names)
                {
                    WriteNullable(w, n);
                }

                break;
            case DrawOrderTimeline d:
                foreach (var o in d.Orders)
                {
                    // The flag marks whether an order follows. The order itself has no length,
                    // because the reader expects one entry per slot.
                    w.Write(o != null);
                    foreach (var i in o ?? System.Array.Empty<int>())
                    {
                        w.Write7BitEncodedInt(i);
                    }
                }

                break;
            case DeformTimeline d:
                {
                    // Different skins may hold different attachments under the same slot and name,
                    // so the match is by reference. If several skins share the mesh, the first is
                    // stored; if none holds it, First throws.
                    var skin = data.Skins.First(s => ReferenceEquals(s.GetAttachment(d.Target, d.Attachment.Name), d.Attachment));
                    w.Write7BitEncodedInt(data.Skins.ToList().IndexOf(skin));
                    w.Write(d.Attachment.Name);
                    foreach (var o in d.Offsets)
                    {
                        foreach (var v in o)
                        {
                            w.Write(v);
                        }
                    }

                    WriteCurves(w, d.Curves);
                    break;
                }

            case EventTimeline e:
                foreach (var k in e.Events)
                {
                    // The event is stored as its position in the event list, followed by this
                    // key's own values. The key's time is not repeated here, since it is already
                    // in the times above.
                    w.Write7BitEncodedInt(data.Events.ToList().IndexOf(k.Data));
                    w.Write(k.Int);
                    w.Write(k.Float);
                    w.Write(k.String);
                }

                break;
        }
    }

    private static Timeline ReadTimeline(BinaryReader r, Stream s, int boneCount, List<SlotData> slots, List<Skin> skins, List<EventData> events)
    {
        // The cast accepts any byte; a value without a case below ends in the default branch.
        var kind = (TimelineKind)r.ReadByte();
        int target = r.Read7BitEncodedInt();
        // Each key has at least its four-byte time, so the key count is bounded by the data before
        // any array is sized from it.
        int keys = Count(r, s, 4);
        var times = new float[keys];
        for (int i = 0; i < keys; i++)
        {
            times[i] = r.ReadSingle();
        }

        // The meaning of target depends on the kind, so these two run only in the cases that need
        // a bone or a slot. Draw order and event timelines do not use it.
        int BoneTarget() => target < boneCount ? target : throw new FormatException($"bone {target} of {boneCount}");
        int SlotTarget() => target < slots.Count ? target : throw new FormatException($"slot {target} of {slots.Count}");
        switch (kind)
        {
            case TimelineKind.Rotate:
                // Arguments are evaluated from left to right, so the values are read before the
                // curves, as they were written. The third argument of ReadValues is floats per key
                // times keys: a translate timeline with 3 keys reads 6 floats and then 3 curves.
                return new RotateTimeline(BoneTarget(), times, ReadValues(r, s, keys), ReadCurves(r, keys));
            case TimelineKind.Translate:
                return new TranslateTimeline(BoneTarget(), times, ReadValues(r, s, keys * 2), ReadCurves(r, keys));
            case TimelineKind.Scale:
                return new ScaleTimeline(BoneTarget(), times, ReadValues(r, s, keys * 2), ReadCurves(r, keys));
            case TimelineKind.Shear:
                return new ShearTimeline(BoneTarget(), times, ReadValues(r, s, keys * 2), ReadCurves(r, keys));
            case TimelineKind.Color:
                return new ColorTimeline(SlotTarget(), times, ReadValues(r, s, keys * 4), ReadCurves(r, keys));
            case TimelineKind.Attachment:
                {
                    var names = new string?[keys];
                    for (int i = 0; i < keys; i++)
                    {
                        names[i] = ReadNullable(r);
                    }

                    return new AttachmentTimeline(SlotTarget(), times, names);
                }

            case TimelineKind.DrawOrder:
                {
                    var orders = new int[]?[keys];
                    for (int i = 0; i < keys; i++)
                    {
                        // A false flag leaves this key's order null, the same state the writer
                        // started from.
                        if (r.ReadBoolean())
                        {
                            orders[i] = new int[slots.Count];
                            for (int k = 0; k < slots.Count; k++)
                            {
                                orders[i]![k] = r.Read7BitEncodedInt();
                            }
                        }
                    }

                    return new DrawOrderTimeline(times, orders, slots.Count);
                }

            case TimelineKind.Deform:
                {
                    int slot = SlotTarget();
                    int skinIndex = r.Read7BitEncodedInt();
                    var skin = skinIndex < skins.Count ? skins[skinIndex] : throw new FormatException($"skin {skinIndex} of {skins.Count}");
                    var attachmentName = r.ReadString();
                    // The mesh has to be known before the offsets can be read, because its vertex
                    // count gives their length. The pattern also fails when the skin has no such
                    // attachment.
                    if (skin.GetAttachment(slot, attachmentName) is not MeshAttachment mesh)
                    {
                        throw new FormatException($"deform of '{attachmentName}', which is not a mesh of skin '{skin.Name}'");
                    }

                    var offsets = new float[keys][];
                    for (int i = 0; i < keys; i++)
                    {
                        // An x, y pair for each vertex, so a mesh of 10 vertices takes 20 floats
                        // per key.
                        offsets[i] = ReadValues(r, s, mesh.VertexCount * 2);
                    }

                    return new DeformTimeline(slot, mesh, times, offsets, ReadCurves(r, keys));
                }

            case TimelineKind.Event:
                {
                    var keyed = new SkeletonEvent[keys];
                    for (int i = 0; i < keys; i++)
                    {
                        int e = r.Read7BitEncodedInt();
                        var data = e < events.Count ? events[e] : throw new FormatException($"event {e} of {events.Count}");
                        // The time comes from the shared times array, and the other values follow
                        // the event index in the order WriteTimeline stores them.
                        keyed[i] = new SkeletonEvent(times[i], data, r.ReadInt32(), r.ReadSingle(), r.ReadString());
                    }

                    return new EventTimeline(keyed);
                }

            default:
                throw new FormatException($"unknown timeline kind {(int)kind}");
        }
    }

    /// <summary>
    /// Writes one entry per curve with no count. Only Bezier curves carry their four control
    /// values, so an entry takes 1 byte or 17.
    /// </summary>
    private static void WriteCurves(BinaryWriter w, Curve[] curves)
    {
        foreach (var c in curves)
        {
            w.Write((byte)c.Type);
            if (c.Type == CurveType.Bezier)
            {
                w.Write(c.Cx1);
                w.Write(c.Cy1);
                w.Write(c.Cx2);
                w.Write(c.Cy2);
            }
        }
    }

    /// <summary>
    /// Reads one curve per key, which means a timeline has to be written with as many curves as key
    /// times. The type byte decides whether four floats follow.
    /// </summary>
    private static Curve[] ReadCurves(BinaryReader r, int keys)
    {
        var curves = new Curve[keys];
        for (int i = 0; i < keys; i++)
        {
            curves[i] = (CurveType)r.ReadByte() switch
            {
                CurveType.Linear => Curve.Linear,
                CurveType.Stepped => Curve.Stepped,
                CurveType.Bezier => Curve.Bezier(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                var t => throw new FormatException($"unknown curve type {(int)t}"),
            };
        }

        return curves;
    }

    private static float[] ReadValues(BinaryReader r, Stream s, int count)
    {
        // Checked before the array is allocated, in long arithmetic because count * 4 can pass the
        // int range: 600,000,000 floats would be 2,400,000,000 bytes. The exception type makes
        // Read report that the input ends too early.
        if (count * 4L > s.Length - s.Position)
        {
            throw new EndOfStreamException();
        }

        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = r.ReadSingle();
        }

        return values;
    }

    /// <summary>
    /// The stored length counts floats, not vertices or pairs: texture coordinates for 4 vertices
    /// are written as 8.
    /// </summary>
    private static void WriteFloats(BinaryWriter w, float[] values)
    {
        w.Write7BitEncodedInt(values.Length);
        foreach (var v in values)
        {
            w.Write(v);
        }
    }

    private static float[] ReadFloats(BinaryReader r, Stream s) => ReadValues(r, s, Count(r, s, 4));

    // A count can not promise more items than bytes left (each item takes at least minBytes).
    private static int Count(BinaryReader r, Stream s, int minBytes)
    {
        int n = r.Read7BitEncodedInt();
        // The product is widened to long so that a huge count can not wrap round and pass. With 10
        // bytes left and 4 bytes per item, 2 passes and 3 is rejected. Passing proves only the
        // minimum; items with longer content can still run into the end.
        if (n < 0 || (long)n * minBytes > s.Length - s.Position)
        {
            throw new FormatException($"count {n} exceeds the data left");
        }

        return n;
    }

    /// <summary>
    /// Reads an index into a list of count items. With an empty list no index passes, so a slot
    /// without any bones fails here and not at the lookup.
    /// </summary>
    private static int Index(BinaryReader r, int count, string what)
    {
        int i = r.Read7BitEncodedInt();
        return i >= 0 && i < count ? i : throw new FormatException($"{what} {i} of {count}");
    }

    private static void WriteColor(BinaryWriter w, SkeletonColor c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }

    /// <summary>
    /// The four reads run from left to right and have to keep the order of WriteColor.
    /// </summary>
    private static SkeletonColor ReadColor(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// A leading flag keeps null apart from text, since the string format itself has no form for
    /// null; null takes just that one byte.
    /// </summary>
    private static void WriteNullable(BinaryWriter w, string? s)
    {
        w.Write(s != null);
        if (s != null)
        {
            w.Write(s);
        }
    }

    private static string? ReadNullable(BinaryReader r) => r.ReadBoolean() ? r.ReadString() : null;
}
