using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;

namespace Rookery.Runtime.Fx;

/// <summary>
/// Scrolls its renderer's main texture towards negative offsets at a speed chosen at creation (a speed of 1 moves
/// 0.01 of the texture per second). The offset is kept in [0, 1) on each axis: a repeating texture looks the same,
/// and a long session does not grow the value until it loses precision.
/// </summary>
public sealed class UVOffsetAnimation : Behaviour
{
    /// <summary>Lower bound of the speed, per axis.</summary>
    public Vector2 m_MinSpeed;

    /// <summary>Upper bound of the speed, per axis.</summary>
    public Vector2 m_MaxSpeed;

    private Vector2 m_Speed;
    private Material? m_Material;
    private Vector2 m_InitOffset;

    /// <summary>The speed chosen at creation.</summary>
    public Vector2 Speed => m_Speed;

    /// <summary>Source of the speed; a test sets it before the object becomes active.</summary>
    public static Random Random { get; set; } = Random.Shared;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_Material = (GetComponent<Renderer>() ?? throw new InvalidOperationException($"UVOffsetAnimation on {SceneObject.Name} needs a Renderer")).Material;
        m_InitOffset = m_Material.MainTextureOffset;
        m_Speed = new Vector2(Between(m_MinSpeed.X, m_MaxSpeed.X), Between(m_MinSpeed.Y, m_MaxSpeed.Y));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_Material == null || m_Speed == Vector2.Zero)
        {
            return;
        }

        var offset = m_Material.MainTextureOffset - m_Speed * Time.DeltaTime * 0.01f;
        m_Material.MainTextureOffset = new Vector2(offset.X - MathF.Floor(offset.X), offset.Y - MathF.Floor(offset.Y));
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (m_Material != null)
        {
            m_Material.MainTextureOffset = m_InitOffset;
        }
    }

    private static float Between(float min, float max)
    {
        const int steps = 1 << 24;
        return min + Random.Next(0, steps + 1) / (float)steps * (max - min);
    }
}
