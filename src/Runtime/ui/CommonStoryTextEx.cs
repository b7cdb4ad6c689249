using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Engine.UI;
using Rookery.Lua;

namespace Rookery.Runtime.UI;

/// <summary>
/// Typewriter effect on the text of its object: characters start one after another (one at most each frame,
/// more than 0.05 s of game time apart) and each fades in by 0.1 of alpha per step (steps more than 0.01 s
/// apart), by rewriting the alphas of the text's mesh (four vertices per character; rich-text tags make none).
/// When every character is opaque the script's completion function is called once.
/// </summary>
[LuaExport("CommonStoryTextEx")]
public sealed class CommonStoryTextEx : Behaviour, IMeshModifier
{
    private const float CharInterval = 0.05f;
    private const float FadeInterval = 0.01f;
    private const float FadeStep = 0.1f;

    private int textIndex;
    private float m_TimeCount;
    private float m_charTime;
    private int state;
    private Text? m_Text;
    private int alphaIndex;
    private float[]? arrVertex;
    private LuaTable? m_caller;
    private LuaFunction? m_handler;
    private int aniComplete;
    private int m_charLen;
    private int hasInit;

    /// <summary>Not read by the effect; kept for scripts.</summary>
    public float m_TimeSpace { get; set; }

    /// <summary>0 idle, 1 start requested, 2 animating.</summary>
    public int State => state;

    /// <summary>Characters that have started to fade in.</summary>
    public int TextIndex => textIndex;

    /// <summary>Leading characters that are fully opaque.</summary>
    public int AlphaIndex => alphaIndex;

    /// <summary>Characters of the text as last meshed.</summary>
    public int CharLength => m_charLen;

    /// <summary>Sets the text and starts the effect; ignored while one is running.</summary>
    public void playAni(string? contents, LuaTable? caller, LuaFunction? handler)
    {
        if (state > 0)
        {
            return;
        }

        m_caller = caller;
        m_handler = handler;
        if (m_Text != null)
        {
            m_Text.Content = contents ?? string.Empty;
        }

        alphaIndex = 0;
        hasInit = 0;
        state = 1;
        textIndex = 0;
        m_Text?.SetVerticesDirty();
    }

    /// <summary>Stops at once; the callback is not called and the next rebuild shows the whole text.</summary>
    public void stopAni() => state = 0;

    /// <summary>Makes every character fully visible now; the callback follows after the next mesh pass.</summary>
    public void showText()
    {
        if (hasInit == 0 || arrVertex == null)
        {
            return;
        }

        alphaIndex = m_charLen;
        textIndex = m_charLen;
        Array.Fill(arrVertex, 1f);
        m_Text?.SetVerticesDirty();
    }

    /// <inheritdoc/>
    public void ModifyMesh(List<Vertex> vertices)
    {
        if (!IsActiveAndEnabled || state == 0)
        {
            return;
        }

        m_charLen = vertices.Count / 4;
        if (state == 1)
        {
            for (int i = 0; i < vertices.Count; i++)
            {
                SetAlpha(vertices, i, 0f);
            }

            state = 2;
            return;
        }

        if (vertices.Count >= 4)
        {
            for (int k = 0; k < m_charLen; k++)
            {
                // A re-layout may have changed the count since the table was made: characters past it stay hidden.
                float alpha = arrVertex != null && k < arrVertex.Length ? arrVertex[k] : 0f;
                for (int v = 4 * k; v < 4 * k + 4 && v < vertices.Count; v++)
                {
                    SetAlpha(vertices, v, alpha);
                }
            }
        }

        if (alphaIndex >= m_charLen)
        {
            aniComplete = 1;
            state = 0;
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        m_Text = SceneObject.GetComponent<Text>();
        textIndex = 0;
        if (m_Text != null)
        {
            m_Text.Content = string.Empty;
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (state == 2)
        {
            Step(Time.TimeSinceStart);
        }

        if (aniComplete == 1)
        {
            aniComplete = 0;
            Complete();
        }
    }

    private void Step(float now)
    {
        if (hasInit == 0)
        {
            arrVertex = new float[m_charLen];
            hasInit = 1;
        }
        else if (arrVertex!.Length != m_charLen)
        {
            // The text was laid out again with another number of characters: keep the alphas so far.
            Array.Resize(ref arrVertex, m_charLen);
            alphaIndex = Math.Min(alphaIndex, m_charLen);
            textIndex = Math.Min(textIndex, m_charLen);
        }

        if (m_charLen == 0)
        {
            // Nothing visible to fade in (an empty text, or tags and spaces only): no mesh pass would ever finish it.
            aniComplete = 1;
            state = 0;
            return;
        }

        if (textIndex < m_charLen && now - m_charTime > CharInterval)
        {
            m_charTime = now;
            textIndex++;
        }

        if (now - m_TimeCount <= FadeInterval)
        {
            return;
        }

        m_TimeCount = now;
        if (alphaIndex < m_charLen && alphaIndex < textIndex)
        {
            for (int k = alphaIndex; k < m_charLen && k < textIndex; k++)
            {
                float sum = arrVertex[k] + FadeStep;
                if (sum >= 1f)
                {
                    arrVertex[k] = 1f;
                    alphaIndex++;
                }
                else
                {
                    arrVertex[k] = sum;
                }
            }

            m_Text?.SetVerticesDirty();
        }
    }

    private void Complete()
    {
        if (m_handler is not { IsAlive: true } handler)
        {
            return;
        }

        if (m_caller is { IsAlive: true } caller)
        {
            handler.Call(caller);
        }
        else
        {
            handler.Call();
        }
    }

    private static void SetAlpha(List<Vertex> vertices, int i, float alpha)
    {
        var v = vertices[i];
        v.Color = new Color(v.Color.R, v.Color.G, v.Color.B, alpha);
        vertices[i] = v;
    }
}
