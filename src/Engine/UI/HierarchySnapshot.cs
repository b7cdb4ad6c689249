using System.Numerics;

namespace Rookery.Engine.UI;

/// <summary>
/// The shape of a canvas's tree as of its last rebuild, in visiting order: each object, whether it was active and
/// how many children it had, and the local values of plain (non-rectangle) transforms (a rectangle transform
/// replacing a plain one tells the canvases itself). Comparing
/// it with the live tree finds what changes no UI component hears of: a new parent, a sibling reorder, an object
/// switched off or on, a destroyed object, a plain transform moved. The whole comparison runs only after a
/// change of some tree's shape (<see cref="SceneObject.StructureVersion"/>); every frame checks only the plain
/// transforms, which no one tells of their moves.
/// </summary>
internal sealed class HierarchySnapshot
{
    private Entry[] _entries = new Entry[256];
    private readonly List<(Transform Transform, Vector3 Position, Quaternion Rotation, Vector3 Scale)> _plain = new();
    private int _count;
    private int _cursor;

    /// <summary>Forgets the last shape.</summary>
    public void Clear()
    {
        _count = 0;
        _plain.Clear();
    }

    /// <summary>Records an object the walk enters (active, with its children to follow).</summary>
    public void AddActive(SceneObject o)
    {
        var t = o.Transform;
        int plain = -1;
        if (t is not RectTransform)
        {
            plain = _plain.Count;
            _plain.Add((t, t.LocalPosition, t.LocalRotation, t.LocalScale));
        }

        Add(new Entry(o, o.ChildList.Count, true, plain));
    }

    /// <summary>Records a child the walk skips (inactive or destroyed).</summary>
    public void AddInactive(SceneObject o) => Add(new Entry(o, 0, false, -1));

    /// <summary>True when the tree under <paramref name="root"/> still has the recorded shape.</summary>
    public bool Matches(SceneObject root)
    {
        _cursor = 0;
        return Check(root) && _cursor == _count;
    }

    /// <summary>True when every plain transform of the tree still has its recorded local values.</summary>
    public bool PlainTransformsMatch()
    {
        foreach (var (t, position, rotation, scale) in _plain)
        {
            if (t.LocalPosition != position || t.LocalRotation != rotation || t.LocalScale != scale)
            {
                return false;
            }
        }

        return true;
    }

    private bool Check(SceneObject o)
    {
        if (_cursor >= _count)
        {
            return false;
        }

        ref readonly var e = ref _entries[_cursor++];
        if (!ReferenceEquals(e.Object, o))
        {
            return false;
        }

        bool active = o.ActiveInHierarchy && !o.IsDestroyed;
        if (active != e.Active)
        {
            return false;
        }

        if (!active)
        {
            return true;
        }

        if (e.Plain >= 0)
        {
            var t = o.Transform;
            var (_, position, rotation, scale) = _plain[e.Plain];
            if (t.LocalPosition != position || t.LocalRotation != rotation || t.LocalScale != scale)
            {
                return false;
            }
        }

        var children = o.ChildList;
        if (children.Count != e.ChildCount)
        {
            return false;
        }

        for (int i = 0; i < children.Count; i++)
        {
            if (!Check(children[i]))
            {
                return false;
            }
        }

        return true;
    }

    private void Add(in Entry entry)
    {
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        _entries[_count++] = entry;
    }

    private readonly record struct Entry(SceneObject Object, int ChildCount, bool Active, int Plain);
}
