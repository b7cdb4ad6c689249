namespace Rookery.Engine;

/// <summary>
/// Which behaviours take the keyboard for themselves (a focused text field, a component that reads keys as its own
/// input). While one does, the keys belong to it: game-wide shortcuts such as the restart key stay quiet.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly List<Behaviour> _owners = new();

    /// <summary>True while a live, active and enabled behaviour holds the keyboard.</summary>
    public bool IsTaken
    {
        get
        {
            // An owner destroyed or switched off without releasing no longer counts.
            _owners.RemoveAll(o => o.IsDestroyed);
            return _owners.Exists(o => o.IsActiveAndEnabled);
        }
    }

    /// <summary>The owner takes the keyboard (taking it twice is the same as once).</summary>
    public void Take(Behaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!_owners.Contains(owner))
        {
            _owners.Add(owner);
        }
    }

    /// <summary>The owner gives the keyboard back; an owner that holds nothing is ignored.</summary>
    public void Release(Behaviour owner) => _owners.Remove(owner);
}
