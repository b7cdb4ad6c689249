using System.Numerics;
using Rookery.Engine;

namespace Rookery.Animation.Components;

/// <summary>
/// Collects the x, y and z curves of one transform vector during a step and writes the vector once at the end, so
/// three channels cost one transform change (and one rotation from Euler angles) instead of three.
/// </summary>
public sealed class VectorChannels
{
    private readonly Transform _transform;
    private readonly TransformVector _which;
    private Vector3 _euler;
    private Vector3 _pending;
    private bool _dirty;

    /// <summary>Channels of one vector of a transform.</summary>
    public VectorChannels(Transform transform, TransformVector which)
    {
        _transform = transform;
        _which = which;

        // Euler angles are kept here rather than read back, so a curve past 360 degrees keeps turning.
        _euler = transform.LocalEulerAngles;
    }

    /// <summary>The transform written.</summary>
    public Transform Transform => _transform;

    /// <summary>The vector written.</summary>
    public TransformVector Which => _which;

    /// <summary>Stages one channel (0 x, 1 y, 2 z).</summary>
    public void Set(int channel, float value)
    {
        if (!_dirty)
        {
            _pending = _which switch
            {
                TransformVector.Position => _transform.LocalPosition,
                TransformVector.Scale => _transform.LocalScale,
                _ => _euler,
            };
            _dirty = true;
        }

        switch (channel)
        {
            case 0:
                _pending.X = value;
                break;
            case 1:
                _pending.Y = value;
                break;
            default:
                _pending.Z = value;
                break;
        }
    }

    /// <summary>Writes the staged vector, if any channel was set.</summary>
    public void Flush()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        switch (_which)
        {
            case TransformVector.Position:
                _transform.LocalPosition = _pending;
                break;
            case TransformVector.Scale:
                _transform.LocalScale = _pending;
                break;
            default:
                _euler = _pending;
                _transform.LocalEulerAngles = _pending;
                break;
        }
    }
}
