/*
 * Measures what the skeleton runtime costs per frame beyond the bare arithmetic of posing and
 * drawing, and how long its two asset formats take to parse. Run sets up the scene, steps it to
 * settle, then records each skeleton's local pose after every step into a PlainLoop. The timed
 * rounds then alternate between stepping the world and replaying that recording, with both sides
 * drawing into one SinkBackend whose running vertex count shows whether they did equal work.
 * Recording has to finish before any replay, and the skeletons must keep their attachments and
 * draw order, because the replay reads those live.
 */
using System.Diagnostics;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Skeleton;
using Rookery.Skeleton.Graphics;
using Rookery.Skeleton.Serialization;
using SkeletonInstance = Rookery.Skeleton.Skeleton;

namespace Rookery.Bench.Skeleton;

/// <summary>
/// 64 skeletons (30 bones, 40 slots, one a weighted mesh), each a world renderer playing a looping animation
/// while mixing from another (the mix is held open, so every frame samples and blends two animations), updated
/// and drawn per frame through the engine's frame loop, next to a plain loop that takes the same local poses
/// (recorded from the skeletons beforehand), computes the same world transforms and submits the same vertices
/// to the same backend. Rounds of each are interleaved and the medians compared; allocation is counted over
/// the skeleton frames. Then the load time of the binary asset next to its JSON source.
/// </summary>
public static class SkeletonBench
{
    private const int Count = 64;
    private const int Frames = 240;
    /// <summary>
    /// Odd, so that Median picks a middle round with as many rounds below it as above.
    /// </summary>
    private const int Rounds = 7;
    private const float Dt = 1 / 60f;

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        var json = BenchSkeleton.Json();
        var data = SkeletonJson.Read(json, "bench");
        var atlas = BenchSkeleton.Atlas();
        data.BindAtlas(atlas);
        // Written from the data just read from the JSON, so both load timings cover the same
        // skeleton.
        var binary = SkeletonBinary.Write(data);

        var backend = new SinkBackend();
        backend.Open(new WindowOptions(Width: 750, Height: 1334));
        using var world = new World(backend);
        var texture = backend.Graphics.CreateTexture(512, 512, new byte[512 * 512 * 4]);
        var renderers = new SkeletonRenderer[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("unit" + i);
            // Eight to a row, so the last unit lands at x 655, y 1200, inside the 750 by 1334
            // window.
            o.Transform.Position = new Vector3(60 + i % 8 * 85, 150 + i / 8 * 150, 0);
            renderers[i] = o.AddComponent<SkeletonRenderer>();
            renderers[i].Initialize(data, _ => texture);
            renderers[i].AnimationState!.SetAnimation(0, "a", true);
            // Different phases, so the skeletons do not all hold the same pose.
            renderers[i].AnimationState!.Update(i * 0.037f);
        }

        for (int f = 0; f < 20; f++)
        {
            world.Step(Dt);
        }

        foreach (var r in renderers)
        {
            // The mix lasts a million seconds, while the recorded and timed frames after it add up
            // to 1920, or 32 seconds, so it never comes near completing. The new default is set
            // before the animation changes so that the change to "b" can pick it up.
            r.AnimationState!.Data.DefaultMix = 1e6f;
            r.AnimationState.SetAnimation(0, "b", true);
        }

        // Record the local poses and slot colours the skeletons go through, for the plain loop to replay.
        var plain = new PlainLoop(renderers.Select(r => r.Skeleton!).ToArray(), renderers.Select(r => new Vector2(r.Transform.Position.X, r.Transform.Position.Y)).ToArray(), Frames);
        for (int f = 0; f < Frames; f++)
        {
            world.Step(Dt);
            // Recorded after the step, so slot f holds the pose which that step produced.
            plain.Record(f);
        }

        var sink = backend.Sink;
        // The skeletons are warm from the frames above; the plain loop gets as many before it is timed, so
        // neither side is timed while the runtime still compiles it.
        for (int f = 0; f < Frames; f++)
        {
            plain.Frame(f, sink, texture);
        }

        var ours = new double[Rounds];
        var baseline = new double[Rounds];
        long allocated = 0;
        long ourVertices = 0, plainVertices = 0;
        // The skeletons play on from where the recording ended while the plain loop repeats its
        // 240 frames, so the poses differ between the two sides. Their vertex counts can be
        // compared, their checksums cannot.
        for (int round = 0; round < Rounds; round++)
        {
            long v0 = sink.Vertices;
            // The stopwatch is made before the count starts, so the count holds only what the frames allocate.
            var sw = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            for (int f = 0; f < Frames; f++)
            {
                world.Step(Dt);
            }

            // The time is read before the allocation counter, which keeps the cost of that query
            // out of the figure. The counter covers this thread only.
            ours[round] = sw.Elapsed.TotalMilliseconds / Frames;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            ourVertices = sink.Vertices - v0;

            v0 = sink.Vertices;
            sw.Restart();
            for (int f = 0; f < Frames; f++)
            {
                plain.Frame(f, sink, texture);
            }

            baseline[round] = sw.Elapsed.TotalMilliseconds / Frames;
            plainVertices = sink.Vertices - v0;
        }

        // A ratio means little if one side drew less. The counts are those of the last round: each
        // skeleton gives 39 regions of 4 vertices and 32 mesh triangles of 4, which is 284, or
        // 18,176 per frame for all 64.
        if (ourVertices != plainVertices)
        {
            throw new InvalidOperationException($"the two loops drew different amounts: {ourVertices} and {plainVertices} vertices");
        }

        double oursMs = Median(ours), plainMs = Median(baseline);
        Report.Figure("skeleton", "frame_64", oursMs, "ms");
        Report.Figure("skeleton", "plain_loop_64", plainMs, "ms");
        Report.Figure("skeleton", "vs_plain_loop", oursMs / plainMs, "x");
        Report.Figure("skeleton", "vertices_per_frame", ourVertices / (double)Frames, "vertices");
        // Bytes are summed over all the rounds, so this is a mean over 1680 frames, unlike the
        // medians above.
        Report.Figure("skeleton", "allocated_per_frame", allocated / (double)(Rounds * Frames), "B");

        var jsonTimes = new double[Rounds];
        var binaryTimes = new double[Rounds];
        const int Loads = 50;
        for (int round = 0; round < Rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Loads; i++)
            {
                // Only parsing is timed on either side; no atlas is bound to the results.
                SkeletonJson.Read(json, "bench");
            }

            jsonTimes[round] = sw.Elapsed.TotalMilliseconds / Loads;
            sw.Restart();
            for (int i = 0; i < Loads; i++)
            {
                SkeletonBinary.Read(binary, "bench");
            }

            binaryTimes[round] = sw.Elapsed.TotalMilliseconds / Loads;
        }

        double jsonMs = Median(jsonTimes), binaryMs = Median(binaryTimes);
        Report.Figure("skeleton", "load_json", jsonMs * 1000, "us");
        Report.Figure("skeleton", "load_binary", binaryMs * 1000, "us");
        Report.Figure("skeleton", "json_vs_binary_load", jsonMs / binaryMs, "x");
        Report.Figure("skeleton", "json_size", json.Length, "B");
        Report.Figure("skeleton", "binary_size", binary.Length, "B");
        // Reads the checksum at the end so that the summing done in DrawQuads has a use.
        GC.KeepAlive(sink.Checksum);
    }

    private static double Median(double[] values)
    {
        // Order makes a sorted copy, so the caller's array keeps its round order. An empty array
        // would fail at the index below.
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>World transforms and vertices from recorded local poses, written out by hand.</summary>
    private sealed class PlainLoop
    {
        /// <summary>
        /// Kept for draw order, attachments and slot data only; poses and colours come from the
        /// recorded arrays.
        /// </summary>
        private readonly SkeletonInstance[] _skeletons;
        private readonly Vector2[] _origins;
        /// <summary>
        /// Seven floats per bone, laid out by frame, then skeleton, then bone. Skeleton 2 of frame
        /// 1 starts at (1 * 64 + 2) * 30 * 7 = 13,860.
        /// </summary>
        private readonly float[] _locals;
        private readonly float[] _colors;
        private readonly int[] _parents;
        /// <summary>
        /// Six floats per bone, the 2x2 matrix a, b, c, d and then the position x, y. It holds one
        /// skeleton at a time and is overwritten by the next.
        /// </summary>
        private readonly float[] _world;
        private readonly float[][] _regionOffsets;
        /// <summary>
        /// Room for 32 mesh vertices, of which the 5x5 grid uses 25. A 6x6 grid needs 36 and would
        /// run past the end.
        /// </summary>
        private readonly float[] _meshWorld = new float[64];
        /// <summary>
        /// One skeleton's vertices, 284 of the 1024 with the current data. More slots or triangles
        /// must still fit.
        /// </summary>
        private readonly Vertex[] _vertices = new Vertex[1024];
        private readonly int _bones, _slots;

        /// <summary>
        /// Bone count, parents and region corners come from the first skeleton and serve for all,
        /// so every skeleton passed in must be built from the same data.
        /// </summary>
        public PlainLoop(SkeletonInstance[] skeletons, Vector2[] origins, int frames)
        {
            _skeletons = skeletons;
            _origins = origins;
            _bones = skeletons[0].Bones.Length;
            _slots = skeletons[0].Slots.Length;
            _locals = new float[frames * skeletons.Length * _bones * 7];
            _colors = new float[frames * skeletons.Length * _slots * 4];
            // Roots are marked -1, which Frame tests to skip the parent multiplication.
            _parents = skeletons[0].Bones.Select(b => b.Parent == null ? -1 : b.Parent.Data.Index).ToArray();
            _world = new float[_bones * 6];
            // Each region's corners in its bone's space, from the attachment's public settings.
            _regionOffsets = skeletons[0].Slots.Select(s => s.Attachment is RegionAttachment r ? Corners(r) : Array.Empty<float>()).ToArray();
        }

        /// <summary>
        /// Must run once for each frame index below the count given to the constructor, since Frame
        /// would read zeros for one left out. The field order here has to match the offsets Frame
        /// reads.
        /// </summary>
        public void Record(int frame)
        {
            for (int s = 0; s < _skeletons.Length; s++)
            {
                var bones = _skeletons[s].Bones;
                int at = (frame * _skeletons.Length + s) * _bones * 7;
                foreach (var b in bones)
                {
                    _locals[at++] = b.X;
                    _locals[at++] = b.Y;
                    _locals[at++] = b.Rotation;
                    _locals[at++] = b.ScaleX;
                    _locals[at++] = b.ScaleY;
                    _locals[at++] = b.ShearX;
                    _locals[at++] = b.ShearY;
                }

                int c = (frame * _skeletons.Length + s) * _slots * 4;
                foreach (var slot in _skeletons[s].Slots)
                {
                    _colors[c++] = slot.Color.R;
                    _colors[c++] = slot.Color.G;
                    _colors[c++] = slot.Color.B;
                    _colors[c++] = slot.Color.A;
                }
            }
        }

        public void Frame(int frame, IGraphics graphics, ITexture texture)
        {
            const float degRad = MathF.PI / 180;
            for (int s = 0; s < _skeletons.Length; s++)
            {
                int at = (frame * _skeletons.Length + s) * _bones * 7;
                // One forward pass is enough because each parent precedes its children, so its row
                // in _world is already that of this skeleton and frame.
                for (int b = 0; b < _bones; b++, at += 7)
                {
                    float x = _locals[at], y = _locals[at + 1], rot = _locals[at + 2], sx = _locals[at + 3], sy = _locals[at + 4];
                    // The two axes get their own angles, with shear added to each. With no
                    // rotation or shear and a scale of 1 they point at 0 and 90 degrees, which
                    // gives the identity matrix.
                    float rx = (rot + _locals[at + 5]) * degRad, ry = (rot + 90 + _locals[at + 6]) * degRad;
                    float la = MathF.Cos(rx) * sx, lb = MathF.Cos(ry) * sy, lc = MathF.Sin(rx) * sx, ld = MathF.Sin(ry) * sy;
                    int w = b * 6, p = _parents[b];
                    if (p < 0)
                    {
                        _world[w] = la; _world[w + 1] = lb; _world[w + 2] = lc; _world[w + 3] = ld; _world[w + 4] = x; _world[w + 5] = y;
                        continue;
                    }

                    int q = p * 6;
                    float pa = _world[q], pb = _world[q + 1], pc = _world[q + 2], pd = _world[q + 3];
                    // Parent matrix times local matrix. The local position also goes through the
                    // parent's matrix before the parent's own position is added.
                    _world[w] = pa * la + pb * lc;
                    _world[w + 1] = pa * lb + pb * ld;
                    _world[w + 2] = pc * la + pd * lc;
                    _world[w + 3] = pc * lb + pd * ld;
                    _world[w + 4] = pa * x + pb * y + _world[q + 4];
                    _world[w + 5] = pc * x + pd * y + _world[q + 5];
                }

                var skeleton = _skeletons[s];
                var origin = _origins[s];
                int n = 0;
                int c = (frame * _skeletons.Length + s) * _slots * 4;
                for (int i = 0; i < _slots; i++, c += 4)
                {
                    // Colours were recorded in Slots order but are read here by draw position, so
                    // the two orders must agree. Neither animation keys the draw order.
                    var slot = skeleton.DrawOrder[i];
                    var color = new Color(_colors[c], _colors[c + 1], _colors[c + 2], _colors[c + 3]);
                    int w = slot.Data.Bone.Index * 6;
                    if (slot.Attachment is RegionAttachment region)
                    {
                        var o = _regionOffsets[slot.Data.Index];
                        var r = region.Region!;
                        // Listed in the same corner order as Corners returns: top left, bottom
                        // left, bottom right, top right.
                        Span<float> uv = [r.U, r.V, r.U, r.V2, r.U2, r.V2, r.U2, r.V];
                        for (int k = 0; k < 4; k++)
                        {
                            float lx = o[k * 2], ly = o[k * 2 + 1];
                            float wx = lx * _world[w] + ly * _world[w + 1] + _world[w + 4];
                            float wy = lx * _world[w + 2] + ly * _world[w + 3] + _world[w + 5];
                            // Skeleton space has y pointing up and the screen has it pointing
                            // down, hence the subtraction: a point 10 above an origin at y 150
                            // lands at 140.
                            _vertices[n++] = new Vertex(new Vector2(origin.X + wx, origin.Y - wy), new Vector2(uv[k * 2], uv[k * 2 + 1]), color);
                        }
                    }
                    else if (slot.Attachment is MeshAttachment mesh)
                    {
                        var bonesOf = mesh.Bones!;
                        var values = mesh.Vertices;
                        // Two cursors walk the packed arrays together: bi over a count followed by
                        // that many bone indices, f over x, y and weight per influence. With two
                        // influences a vertex moves bi by 3 and f by 6. The slot's own bone plays
                        // no part.
                        for (int v = 0, bi = 0, f = 0; v < mesh.VertexCount; v++)
                        {
                            int count = bonesOf[bi++];
                            float wx = 0, wy = 0;
                            for (int k = 0; k < count; k++, f += 3)
                            {
                                int bw = bonesOf[bi++] * 6;
                                float lx = values[f], ly = values[f + 1], weight = values[f + 2];
                                wx += (lx * _world[bw] + ly * _world[bw + 1] + _world[bw + 4]) * weight;
                                wy += (lx * _world[bw + 2] + ly * _world[bw + 3] + _world[bw + 5]) * weight;
                            }

                            _meshWorld[v * 2] = wx;
                            _meshWorld[v * 2 + 1] = wy;
                        }

                        var tris = mesh.Triangles;
                        for (int t = 0; t < tris.Length; t += 3)
                        {
                            for (int k = 0; k < 4; k++)
                            {
                                // Quads need four vertices, so the third corner is sent twice: k
                                // runs 0, 1, 2, 3 and picks 0, 1, 2, 2.
                                int index = tris[t + Math.Min(k, 2)];
                                _vertices[n++] = new Vertex(new Vector2(origin.X + _meshWorld[index * 2], origin.Y - _meshWorld[index * 2 + 1]),
                                    new Vector2(mesh.Uvs[index * 2], mesh.Uvs[index * 2 + 1]), color);
                            }
                        }
                    }
                }

                // One call per skeleton. The buffer is reused for the next one, which works
                // because the sink reads the vertices during the call and keeps none.
                graphics.DrawQuads(texture, _vertices.AsSpan(0, n));
            }
        }

        /// <summary>
        /// Needs a bound atlas, as the region's sizes are read without a null check.
        /// </summary>
        private static float[] Corners(RegionAttachment r)
        {
            var region = r.Region!;
            // Scales from the untrimmed region size to the attachment size, so a trimmed region
            // keeps its place inside the full rectangle. OffsetY is taken down from the top edge.
            float sx = r.Width / region.OriginalWidth, sy = r.Height / region.OriginalHeight;
            float x0 = -r.Width / 2 + region.OffsetX * sx, x1 = x0 + region.Width * sx;
            float y1 = r.Height / 2 - region.OffsetY * sy, y0 = y1 - region.Height * sy;
            float rad = r.Rotation * MathF.PI / 180, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            float[] xs = [x0, x0, x1, x1], ys = [y1, y0, y0, y1];
            var o = new float[8];
            for (int i = 0; i < 4; i++)
            {
                // Scale comes first, then rotation, then the attachment's position. A 16 by 10
                // untrimmed region at x 6, y 0 with scale 1 and no rotation gives (-2, 5), (-2,
                // -5), (14, -5), (14, 5).
                float lx = xs[i] * r.ScaleX, ly = ys[i] * r.ScaleY;
                o[i * 2] = r.X + lx * cos - ly * sin;
                o[i * 2 + 1] = r.Y + lx * sin + ly * cos;
            }

            return o;
        }
    }
}
