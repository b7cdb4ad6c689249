using Rookery.Skeleton.Atlas;

namespace Rookery.Skeleton.Rendering;

/// <summary>
/// The drawable output of a posed skeleton, kept and reused between frames: quads (four vertices each; a mesh
/// triangle is a quad whose last two vertices are equal) in draw order, and the runs that share an atlas page.
/// </summary>
public sealed class SkeletonMeshBuffers
{
    private SkeletonVertex[] _vertices = new SkeletonVertex[64];
    private SkeletonMeshRun[] _runs = new SkeletonMeshRun[4];

    // The last run stays open while quads of its page follow and is written into _runs when read or when the
    // page changes, so a slot's quads cost no reference store.
    private int _closedRuns;
    private AtlasPage? _openPage;
    private int _openStart, _openCount;

    /// <summary>Vertices written.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Runs written.</summary>
    public int RunCount => _closedRuns + (_openPage == null ? 0 : 1);

    /// <summary>The vertices written, editable by post-processing hooks.</summary>
    public Span<SkeletonVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>The runs written.</summary>
    public ReadOnlySpan<SkeletonMeshRun> Runs
    {
        get
        {
            if (_openPage == null)
            {
                return _runs.AsSpan(0, _closedRuns);
            }

            ref var open = ref _runs[_closedRuns];
            if (open.Count != _openCount || open.Start != _openStart || !ReferenceEquals(open.Page, _openPage))
            {
                open = new SkeletonMeshRun(_openPage, _openStart, _openCount);
            }

            return _runs.AsSpan(0, _closedRuns + 1);
        }
    }

    /// <summary>Empties the buffers, keeping their storage.</summary>
    public void Clear()
    {
        VertexCount = 0;
        _closedRuns = 0;
        _openPage = null;
    }

    /// <summary>Room for <paramref name="count"/> more vertices drawn with <paramref name="page"/>; returns where they go.</summary>
    internal Span<SkeletonVertex> Reserve(AtlasPage page, int count)
    {
        if (VertexCount + count > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(VertexCount + count, _vertices.Length * 2));
        }

        if (ReferenceEquals(_openPage, page))
        {
            _openCount += count;
        }
        else
        {
            if (_openPage != null)
            {
                _runs[_closedRuns++] = new SkeletonMeshRun(_openPage, _openStart, _openCount);
            }

            // Room for the closed runs and the open one.
            if (_closedRuns + 1 >= _runs.Length)
            {
                Array.Resize(ref _runs, _runs.Length * 2);
            }

            _openPage = page;
            _openStart = VertexCount;
            _openCount = count;
        }

        var span = _vertices.AsSpan(VertexCount, count);
        VertexCount += count;
        return span;
    }
}
