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

    /// <summary>Vertices written.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Runs written.</summary>
    public int RunCount { get; private set; }

    /// <summary>The vertices written, editable by post-processing hooks.</summary>
    public Span<SkeletonVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>The runs written.</summary>
    public ReadOnlySpan<SkeletonMeshRun> Runs => _runs.AsSpan(0, RunCount);

    /// <summary>Empties the buffers, keeping their storage.</summary>
    public void Clear()
    {
        VertexCount = 0;
        RunCount = 0;
    }

    /// <summary>Room for <paramref name="count"/> more vertices drawn with <paramref name="page"/>; returns where they go.</summary>
    internal Span<SkeletonVertex> Reserve(AtlasPage page, int count)
    {
        if (VertexCount + count > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(VertexCount + count, _vertices.Length * 2));
        }

        if (RunCount > 0 && ReferenceEquals(_runs[RunCount - 1].Page, page))
        {
            var last = _runs[RunCount - 1];
            _runs[RunCount - 1] = last with { Count = last.Count + count };
        }
        else
        {
            if (RunCount == _runs.Length)
            {
                Array.Resize(ref _runs, _runs.Length * 2);
            }

            _runs[RunCount++] = new SkeletonMeshRun(page, VertexCount, count);
        }

        var span = _vertices.AsSpan(VertexCount, count);
        VertexCount += count;
        return span;
    }
}
