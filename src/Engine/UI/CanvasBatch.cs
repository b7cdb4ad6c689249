using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.UI;

/// <summary>
/// A canvas's drawing as of its last rebuild: window-space vertices of every drawn graphic back to front in one
/// buffer, and a list of steps over it (quads with one texture and material, clip pushes and pops). Neighbouring
/// runs that share texture and material, with no clip change between them, are one step, so one backend call.
/// A graphic whose run changes length is written over its own place (or, when it grows past it, at the end of the
/// buffer) and the step holding it is split around it: the same vertices draw in the same order, in a few more
/// calls, until the canvas compacts or rebuilds (see <see cref="IsFragmented"/>). A run emptied (its graphic vanished)
/// keeps an empty step that draws nothing, where it can be filled again.
/// </summary>
internal sealed class CanvasBatch
{
    private readonly List<Step> _steps = new();
    private readonly Dictionary<ITexture, (int Width, int Height)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, Shader> _materials = new(ReferenceEqualityComparer.Instance);
    private Vertex[] _vertices = new Vertex[1024];
    private int _vertexCount;

    private enum StepKind
    {
        Quads,
        PushClip,
        PopClip,
    }

    /// <summary>Backend calls one replay makes for quads (empty steps make none).</summary>
    public int QuadCalls
    {
        get
        {
            int calls = 0;
            foreach (var step in _steps)
            {
                calls += step.Kind == StepKind.Quads && step.Count > 0 ? 1 : 0;
            }

            return calls;
        }
    }

    /// <summary>While set, runs that change length are left for a compaction instead of being split out (many change at once).</summary>
    public bool Deferring { get; set; }

    /// <summary>True when a run changed length while <see cref="Deferring"/>: the batch must be compacted before it draws.</summary>
    public bool NeedsCompaction { get; private set; }

    /// <summary>Asks for a compaction before the batch draws (a graphic with no place in it shows).</summary>
    public void RequestCompaction() => NeedsCompaction = true;

    /// <summary>Notes that the batch was written afresh from its graphics (nothing waits for a compaction).</summary>
    public void Compacted() => NeedsCompaction = false;

    /// <summary>Vertices in the buffer.</summary>
    public int VertexCount => _vertexCount;

    /// <summary>Steps (quad runs and clip changes).</summary>
    public int StepCount => _steps.Count;

    /// <summary>True when resized runs have split the steps or grown the buffer so far past their size at <paramref name="builtSteps"/> steps and <paramref name="builtVertices"/> vertices that a rebuild pays.</summary>
    public bool IsFragmented(int builtSteps, int builtVertices) => _steps.Count > (2 * builtSteps) + 32 || _vertexCount > (2 * builtVertices) + 4096;

    /// <summary>
    /// Writes a run that changed length: over its own place when it fits, else at the end of the buffer; the step
    /// holding the run is split so that the run is a step of its own between what came before and after it. An empty
    /// run (a graphic that vanished) keeps an empty step, drawing nothing, where it can show again. A run back at its
    /// full place between neighbours that meet it is merged with them again. False when no step holds the run (the
    /// caller then rebuilds).
    /// </summary>
    public bool Resize(ref BatchPlace place, ReadOnlySpan<Vertex> vertices)
    {
        if (Deferring)
        {
            // Many runs change at once: the compaction that follows writes every run afresh, this one included.
            NeedsCompaction = true;
            return true;
        }

        int i = FindStep(place.Start, place.Count);
        if (i < 0)
        {
            return false;
        }

        var step = _steps[i];
        int start = place.Start, capacity = place.Capacity;
        if (vertices.Length > capacity)
        {
            start = _vertexCount;
            Reserve(vertices.Length);
            _vertexCount += vertices.Length;
            capacity = vertices.Length;
        }

        vertices.CopyTo(_vertices.AsSpan(start));
        int before = place.Start - step.Start;
        int afterStart = place.Start + place.Count, after = step.Start + step.Count - afterStart;
        _steps[i] = new Step(StepKind.Quads, step.Texture, step.Material, start, vertices.Length, default);
        if (after > 0)
        {
            _steps.Insert(i + 1, new Step(StepKind.Quads, step.Texture, step.Material, afterStart, after, default));
        }

        if (before > 0)
        {
            _steps.Insert(i, new Step(StepKind.Quads, step.Texture, step.Material, step.Start, before, default));
            i++;
        }

        MergeAround(i);
        place = new BatchPlace(start, vertices.Length, capacity);
        return true;
    }

    /// <summary>
    /// Keeps only what was written before a point of the build: its first <paramref name="steps"/> steps, the last cut
    /// back to end at vertex <paramref name="vertices"/> (what is appended next continues it).
    /// </summary>
    public void Truncate(int steps, int vertices)
    {
        _steps.RemoveRange(steps, _steps.Count - steps);
        if (steps > 0 && _steps[^1] is { Kind: StepKind.Quads } last && last.Start + last.Count > vertices)
        {
            last.Count = Math.Max(0, vertices - last.Start);
            _steps[^1] = last;
        }

        _vertexCount = vertices;
        NeedsCompaction = false;
    }

    /// <summary>Forgets everything for a rebuild (buffers are kept).</summary>
    public void Clear()
    {
        _steps.Clear();
        _textures.Clear();
        _materials.Clear();
        _vertexCount = 0;
        NeedsCompaction = false;
    }

    /// <summary>
    /// Appends quads (window pixels) drawn with a texture and material, merging into the last step when they match;
    /// <paramref name="copy"/> false when the buffer already holds these vertices at this place (from the last build).
    /// </summary>
    public void Add(ITexture? texture, Material material, ReadOnlySpan<Vertex> vertices, bool copy = true)
    {
        if (vertices.IsEmpty)
        {
            return;
        }

        int start = _vertexCount;
        Reserve(vertices.Length);
        if (copy)
        {
            vertices.CopyTo(_vertices.AsSpan(start));
        }

        _vertexCount += vertices.Length;
        AddStep(texture, material, start, vertices.Length);
    }

    // Continues the last step with quads that follow its vertices and draw alike, else starts a step.
    private void AddStep(ITexture? texture, Material material, int start, int count)
    {
        var steps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_steps);
        if (steps.Length > 0)
        {
            ref var previous = ref steps[^1];
            if (previous.Kind == StepKind.Quads && ReferenceEquals(previous.Texture, texture) && ReferenceEquals(previous.Material, material) &&
                Mergeable(material))
            {
                previous.Count += count;
                return;
            }
        }

        _steps.Add(new Step(StepKind.Quads, texture, material, start, count, default));
        if (texture != null)
        {
            _textures.TryAdd(texture, (texture.Width, texture.Height));
        }

        _materials.TryAdd(material, material.Shader);
    }

    /// <summary>
    /// Appends quads the buffer already holds at this place (moved there by <see cref="MoveVertices"/>), as
    /// <see cref="Add"/> would with no copy.
    /// </summary>
    public void AddInPlace(ITexture? texture, Material material, int count)
    {
        if (count == 0)
        {
            return;
        }

        Reserve(count);
        _vertexCount += count;
        AddStep(texture, material, _vertexCount - count, count);
    }

    /// <summary>Appends a run of <paramref name="count"/> quad vertices drawn with a texture and material, as <see cref="Add"/> does, and returns it to be written.</summary>
    public Span<Vertex> Append(ITexture? texture, Material material, int count)
    {
        int start = _vertexCount;
        AddInPlace(texture, material, count);
        return _vertices.AsSpan(start, count);
    }

    /// <summary>The buffer's vertices from <paramref name="start"/>, to write a run over its own place (same count).</summary>
    public Span<Vertex> Vertices(int start, int count) => _vertices.AsSpan(start, count);

    /// <summary>Moves <paramref name="count"/> vertices of the buffer from <paramref name="from"/> to <paramref name="to"/> (the ranges may overlap), growing it as needed; counts and steps stay as they are.</summary>
    public void MoveVertices(int from, int to, int count)
    {
        if (count <= 0 || from == to)
        {
            return;
        }

        if (to + count > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(to + count, _vertices.Length * 2));
        }

        Array.Copy(_vertices, from, _vertices, to, count);
    }

    /// <summary>Writes vertices over the buffer from <paramref name="start"/> (a graphic patched in place: same runs, same count).</summary>
    public void Overwrite(int start, ReadOnlySpan<Vertex> vertices) => vertices.CopyTo(_vertices.AsSpan(start, vertices.Length));

    /// <summary>Starts clipping to a window rectangle.</summary>
    public void PushClip(RectF rect) => _steps.Add(new Step(StepKind.PushClip, null, null, 0, 0, rect));

    /// <summary>Ends the innermost clip; a clip that drew nothing is dropped with it.</summary>
    public void PopClip()
    {
        int last = _steps.Count - 1;
        if (last >= 0 && _steps[last].Kind == StepKind.PushClip)
        {
            _steps.RemoveAt(last);
            return;
        }

        _steps.Add(new Step(StepKind.PopClip, null, null, 0, 0, default));
    }

    /// <summary>
    /// True when something the steps were built from changed behind the canvas's back: a texture that resized (a
    /// glyph atlas that grew moves every texture coordinate taken from it), a material given another shader or destroyed.
    /// </summary>
    public bool IsStale()
    {
        foreach (var (texture, size) in _textures)
        {
            if (texture.Width != size.Width || texture.Height != size.Height)
            {
                return true;
            }
        }

        foreach (var (material, shader) in _materials)
        {
            if (material.IsDestroyed || !ReferenceEquals(material.Shader, shader))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Replays the steps through the backend.</summary>
    public void Draw(IGraphics graphics, in Matrix4x4 canvasToWindow, int windowHeight)
    {
        var steps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_steps);
        foreach (ref readonly var step in steps)
        {
            switch (step.Kind)
            {
                case StepKind.Quads when step.Count == 0:
                    break;
                case StepKind.Quads:
                    MaterialRenderer.Draw(graphics, step.Texture, _vertices.AsSpan(step.Start, step.Count), step.Material!, canvasToWindow, windowHeight);
                    break;
                case StepKind.PushClip:
                    graphics.PushClip(step.Clip);
                    break;
                default:
                    graphics.PopClip();
                    break;
            }
        }
    }

    // The quad step whose vertices include [start, start + count); for an empty run, the empty step left at its start.
    private int FindStep(int start, int count)
    {
        var steps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_steps);
        for (int i = 0; i < steps.Length; i++)
        {
            ref readonly var s = ref steps[i];
            if (s.Kind == StepKind.Quads && (count == 0 ? s.Count == 0 && s.Start == start : s.Start <= start && start + count <= s.Start + s.Count))
            {
                return i;
            }
        }

        return -1;
    }

    // Joins the step at i with its neighbours where their vertices meet end to start and they draw alike.
    private void MergeAround(int i)
    {
        if (_steps[i].Count == 0)
        {
            return;
        }

        if (i + 1 < _steps.Count && Joins(_steps[i], _steps[i + 1]))
        {
            var s = _steps[i];
            s.Count += _steps[i + 1].Count;
            _steps[i] = s;
            _steps.RemoveAt(i + 1);
        }

        if (i > 0 && Joins(_steps[i - 1], _steps[i]))
        {
            var s = _steps[i - 1];
            s.Count += _steps[i].Count;
            _steps[i - 1] = s;
            _steps.RemoveAt(i);
        }
    }

    private static bool Joins(in Step a, in Step b) =>
        a.Kind == StepKind.Quads && b.Kind == StepKind.Quads && a.Count > 0 && b.Count > 0 && a.Start + a.Count == b.Start &&
        ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Material, b.Material) && Mergeable(a.Material!);

    // The mask's CPU fallback dims the bounds of what it is handed: two masks drawn as one would dim the box around both.
    private static bool Mergeable(Material material) => material.Shader.Fallback != Shader.ShaderFallback.Mask;

    private void Reserve(int more)
    {
        if (_vertexCount + more > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertexCount + more, _vertices.Length * 2));
        }
    }

    // Mutable so that merging grows the last step's count in place.
    private struct Step(StepKind kind, ITexture? texture, Material? material, int start, int count, RectF clip)
    {
        public readonly StepKind Kind = kind;
        public readonly ITexture? Texture = texture;
        public readonly Material? Material = material;
        public readonly int Start = start;
        public readonly RectF Clip = clip;
        public int Count = count;
    }
}
