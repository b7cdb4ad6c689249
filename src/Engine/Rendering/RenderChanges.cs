using System.Runtime.CompilerServices;

namespace Rookery.Engine.Rendering;

/// <summary>
/// The transforms that moved and the renderers whose own values changed in one world since its renderer last
/// looked, so a frame with a few moving units updates those in place instead of building every pass again.
/// Bounded: past <see cref="Limit"/> entries, or in a frame the world draws nothing, it only remembers that it
/// lost track (the next drawing builds from the start).
/// </summary>
internal sealed class RenderChanges
{
    /// <summary>Entries kept before the log gives up and asks for a full rebuild.</summary>
    public const int Limit = 4096;

    // Held in a struct so a store needs no array covariance check (these run for every move of every transform).
    private Held<Transform>[] _moved = new Held<Transform>[64];
    private int _movedCount;
    private readonly List<Renderer> _looked = new();

    // Moves of transforms the last build left ready to slide (see SlideBuild), as their entries: plain numbers, so
    // the store needs no write barrier. Sized to the limit on first use, so a move never checks for room.
    private int[] _slid = Array.Empty<int>();
    private int _slidCount;

    // Moves and looks kept in the other two lists, so a slide checks the limit with one sum.
    private int _others;

    /// <summary>Stamps entries so each is logged once between two clears (starts above a fresh object's 0).</summary>
    public int Generation { get; private set; } = 1;

    /// <summary>True when the log lost track (more changed than it keeps, or a frame went undrawn).</summary>
    public bool Overflowed { get; private set; }

    /// <summary>The build whose slide entries the transforms' <see cref="Transform.SlideEntry"/> name (-1: none).</summary>
    public int SlideBuild { get; private set; } = -1;

    public ReadOnlySpan<Held<Transform>> Moved => _moved.AsSpan(0, _movedCount);

    /// <summary>The slide entries of the transforms moved since the last clear, each once (see <see cref="Move"/>).</summary>
    public ReadOnlySpan<int> Slid => _slid.AsSpan(0, _slidCount);

    public List<Renderer> Looked => _looked;

    /// <summary>Everything logged since the last clear.</summary>
    public int Count => _movedCount + _slidCount + _looked.Count;

    /// <summary>Names the build whose transforms log their moves as slide entries from now on (-1: none).</summary>
    public void SlideFrom(int build)
    {
        if (_slid.Length == 0 && build >= 0)
        {
            _slid = new int[Limit];
        }

        SlideBuild = build;
    }

    /// <summary>Logs a moved transform once: as its slide entry when the current build left it one, else itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Move(Transform transform)
    {
        if (transform.LoggedAt == Generation)
        {
            return;
        }

        transform.LoggedAt = Generation;
        if (transform.SlideBuild == SlideBuild && _slidCount + _others < Limit)
        {
            _slid[_slidCount++] = transform.SlideEntry;
            return;
        }

        Keep(transform);
    }

    private void Keep(Transform transform)
    {
        if (Overflowed || Count >= Limit)
        {
            Overflowed = true;
            return;
        }

        if (_movedCount == _moved.Length)
        {
            Array.Resize(ref _moved, _moved.Length * 2);
        }

        _moved[_movedCount++].Item = transform;
        _others++;
    }

    public void Look(Renderer renderer)
    {
        if (renderer.LoggedAt == Generation)
        {
            return;
        }

        renderer.LoggedAt = Generation;
        if (Overflowed || Count >= Limit)
        {
            Overflowed = true;
            return;
        }

        _looked.Add(renderer);
        _others++;
    }

    /// <summary>Drops what is logged in a frame nobody draws (so destroyed objects are not kept), remembering
    /// that the next drawing must build from the start.</summary>
    public void Forget()
    {
        Clear();
        Overflowed = true;
        // Past a frame nobody drew, the slide entries of the last build may name what is gone.
        SlideBuild = -1;
    }

    public void Clear()
    {
        _moved.AsSpan(0, _movedCount).Clear();
        _movedCount = 0;
        _slidCount = 0;
        _looked.Clear();
        _others = 0;
        Overflowed = false;
        Generation++;
    }

    /// <summary>A reference in a struct, for arrays written without covariance checks.</summary>
    internal struct Held<T>
        where T : class
    {
        public T Item;
    }
}
