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

    /// <summary>Stamps entries so each is logged once between two clears (starts above a fresh object's 0).</summary>
    public int Generation { get; private set; } = 1;

    /// <summary>True when the log lost track (more changed than it keeps, or a frame went undrawn).</summary>
    public bool Overflowed { get; private set; }

    public ReadOnlySpan<Held<Transform>> Moved => _moved.AsSpan(0, _movedCount);

    public List<Renderer> Looked => _looked;

    public void Move(Transform transform)
    {
        if (transform.LoggedAt == Generation)
        {
            return;
        }

        transform.LoggedAt = Generation;
        if (Overflowed || _movedCount + _looked.Count >= Limit)
        {
            Overflowed = true;
            return;
        }

        if (_movedCount == _moved.Length)
        {
            Array.Resize(ref _moved, _moved.Length * 2);
        }

        _moved[_movedCount++].Item = transform;
    }

    public void Look(Renderer renderer)
    {
        if (renderer.LoggedAt == Generation)
        {
            return;
        }

        renderer.LoggedAt = Generation;
        if (Overflowed || _movedCount + _looked.Count >= Limit)
        {
            Overflowed = true;
            return;
        }

        _looked.Add(renderer);
    }

    /// <summary>Drops what is logged in a frame nobody draws (so destroyed objects are not kept), remembering
    /// that the next drawing must build from the start.</summary>
    public void Forget()
    {
        Clear();
        Overflowed = true;
    }

    public void Clear()
    {
        _moved.AsSpan(0, _movedCount).Clear();
        _movedCount = 0;
        _looked.Clear();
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
