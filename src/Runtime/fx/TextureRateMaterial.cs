using Rookery.Engine;
using Rookery.Lua;

namespace Rookery.Runtime.Fx;

/// <summary>
/// Drives the "_Rate" property that selects and blends a shader's textures: texture index k (from 1) is
/// "_Rate" = k − 1. A change runs at <see cref="m_ChangeTextureSpeed"/> rate units per second of game time,
/// from the previous target (not the value shown) to the new one.
/// </summary>
public abstract class TextureRateMaterial : Behaviour
{
    /// <summary>The shader property driven.</summary>
    public const string RateProperty = "_Rate";

    /// <summary>Speed of a change, in rate units per second.</summary>
    public float m_ChangeTextureSpeed = 2f;

    private bool m_IsStart;
    private float m_Rate;
    private float m_CurrentChangeSpeed = 1f;
    private float m_CurrentRate;
    private bool m_IsUp;

    /// <summary>True while a change runs.</summary>
    public bool IsChanging => m_IsStart;

    /// <summary>The target of the last change request.</summary>
    public float TargetRate => m_Rate;

    /// <summary>Takes the materials driven; repeated calls change nothing.</summary>
    public abstract void Init();

    /// <summary>Animates "_Rate" towards <paramref name="textureIndex"/> − 1 (at once when it is the current target).</summary>
    public void ChangeTexture(int textureIndex)
    {
        if (m_Rate + 1 == textureIndex)
        {
            SetTexture(textureIndex);
            return;
        }

        m_CurrentRate = m_Rate;
        m_IsUp = m_Rate + 1 < textureIndex;
        m_Rate = textureIndex - 1;
        m_CurrentChangeSpeed = m_IsUp ? m_ChangeTextureSpeed : -m_ChangeTextureSpeed;
        m_IsStart = true;
    }

    /// <summary>Shows texture <paramref name="textureIndex"/> at once and ends a running change; the target is left as it was.</summary>
    public void SetTexture(int textureIndex)
    {
        m_IsStart = false;
        ApplyRate(textureIndex - 1);
    }

    /// <summary>One step of a running change by this frame's scaled time step.</summary>
    public void UpdateRate()
    {
        if (!m_IsStart)
        {
            return;
        }

        m_CurrentRate += m_CurrentChangeSpeed * Time.DeltaTime;
        if ((m_IsUp && m_CurrentRate >= m_Rate) || (!m_IsUp && m_CurrentRate <= m_Rate))
        {
            m_IsStart = false;
            m_CurrentRate = m_Rate;
        }

        ApplyRate(m_CurrentRate);
    }

    /// <summary>Sets "_Rate" on the material or materials driven.</summary>
    protected abstract void ApplyRate(float rate);

    /// <summary>The creation step (scripts may call it as Awake): takes the materials, as <see cref="Init"/>.</summary>
    [LuaName("Awake")]
    protected override void Awake() => Init();

    /// <summary>The per-frame step (scripts may call it as Update): one step of a running change, as <see cref="UpdateRate"/>.</summary>
    [LuaName("Update")]
    protected override void Update() => UpdateRate();
}
