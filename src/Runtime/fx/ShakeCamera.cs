using System.Globalization;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;

namespace Rookery.Runtime.Fx;

/// <summary>
/// Shakes its object around a rest position for <see cref="shakeTime"/> seconds of game time: each frame a fresh
/// point uniform in the ball of radius <see cref="shakeAmount"/>, then back to the rest position exactly. A shake
/// started while one runs restarts the timer but keeps the first rest position, so quick repeated shakes cannot
/// leave the object off its place.
/// </summary>
[LuaExport("ShakeCamera")]
public sealed class ShakeCamera : Behaviour
{
    /// <summary>How long a shake lasts, in seconds.</summary>
    public float shakeTime = 0.5f;

    /// <summary>Radius of the random displacement, in world units.</summary>
    public float shakeAmount = 0.2f;

    private float m_CurrentShakeTimer;
    private Vector3 m_InitPos;
    private bool m_IsShake;

    /// <summary>True while a shake runs.</summary>
    public bool IsShaking => m_IsShake;

    /// <summary>The rest position the shake returns to.</summary>
    public Vector3 RestPosition => m_InitPos;

    /// <summary>Source of the displacements; tests pass a seeded one.</summary>
    [LuaHide]
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Starts a shake, or restarts the timer of a running one.</summary>
    public void Shake()
    {
        if (!m_IsShake)
        {
            m_InitPos = Transform.Position;
        }

        m_IsShake = true;
        m_CurrentShakeTimer = 0;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!m_IsShake)
        {
            return;
        }

        m_CurrentShakeTimer += Time.DeltaTime;
        if (m_CurrentShakeTimer <= shakeTime)
        {
            var p = m_InitPos + InsideUnitSphere() * shakeAmount;
            Transform.Position = p;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"({p.X:F2}, {p.Y:F2}, {p.Z:F2})"));
        }
        else
        {
            m_IsShake = false;
            Transform.Position = m_InitPos;
        }
    }

    // Rejection from the cube gives a point uniform in the ball.
    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Random.NextSingle() * 2 - 1, Random.NextSingle() * 2 - 1, Random.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }
}
