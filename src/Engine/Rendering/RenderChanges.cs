namespace Rookery.Engine.Rendering;

/// <summary>
/// The transforms that moved and the renderers whose own values changed in one world since its renderer last
/// looked, so a frame with a few moving units updates those in place instead of building every pass again.
/// Bounded: past <see cref="Limit"/> entries it only remembers that it overflowed (the next frame rebuilds).
/// </summary>
internal sealed class RenderChanges
{
    /// <summary>Entries kept before the log gives up and asks for a full rebuild.</summary>
    public const int Limit = 4096;

    private readonly List<Transform> _moved = new();
    private readonly List<Renderer> _looked = new();

    /// <summary>Stamps entries so each is logged once between two clears (starts above a fresh object's 0).</summary>
    public int Generation { get; private set; } = 1;

    /// <summary>True when more changed than the log keeps.</summary>
    public bool Overflowed { get; private set; }

    public List<Transform> Moved => _moved;

    public List<Renderer> Looked => _looked;

    public bool IsEmpty => _moved.Count == 0 && _looked.Count == 0 && !Overflowed;

    public void Move(Transform transform)
    {
        if (transform.LoggedAt == Generation)
        {
            return;
        }

        transform.LoggedAt = Generation;
        if (_moved.Count + _looked.Count >= Limit)
        {
            Overflowed = true;
            return;
        }

        _moved.Add(transform);
    }

    public void Look(Renderer renderer)
    {
        if (renderer.LoggedAt == Generation)
        {
            return;
        }

        renderer.LoggedAt = Generation;
        if (_moved.Count + _looked.Count >= Limit)
        {
            Overflowed = true;
            return;
        }

        _looked.Add(renderer);
    }

    public void Clear()
    {
        _moved.Clear();
        _looked.Clear();
        Overflowed = false;
        Generation++;
    }
}
