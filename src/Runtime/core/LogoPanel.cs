using System.Collections;
using Rookery.Engine;
using Rookery.Engine.Scenes;
using Rookery.Engine.Scheduling;
using Rookery.Engine.UI;

namespace Rookery.Runtime.Core;

/// <summary>The logo screen: fades the logo in, loads the start scene in the background and lets it appear after a minimum time.</summary>
public sealed class LogoPanel : Behaviour
{
    /// <summary>Seconds the logo fade takes.</summary>
    public const float FADE_SECONDS = 1f;

    // Set by the scene file.
    private Image? m_LogoImg = null;
    private float m_LogoShowTime = 2f;
    private string m_StartScene = "start";
    private SceneLoadOperation? m_AsyncLoadScene;

    /// <summary>The running background load, once started.</summary>
    public SceneLoadOperation? AsyncLoadScene => m_AsyncLoadScene;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (m_LogoImg != null)
        {
            m_LogoImg.Color = new Color(1f, 1f, 1f, 0.2f);
        }

        StartCoroutine(FadeLogo());
        StartCoroutine(LoadScene());
    }

    // A colour tween to opaque white with the usual default ease (out-quad).
    private IEnumerator FadeLogo()
    {
        if (m_LogoImg == null)
        {
            yield break;
        }

        float elapsed = 0f;
        var from = m_LogoImg.Color;
        while (elapsed < FADE_SECONDS)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            float t = Math.Clamp(elapsed / FADE_SECONDS, 0f, 1f);
            float eased = 1f - (1f - t) * (1f - t);
            if (m_LogoImg is { IsDestroyed: false } img)
            {
                img.Color = new Color(1f, 1f, 1f, from.A + (1f - from.A) * eased);
            }
        }
    }

    private IEnumerator LoadScene()
    {
        yield return null;
        m_AsyncLoadScene = SceneManager.LoadSceneAsync(m_StartScene);
        m_AsyncLoadScene.AllowSceneActivation = false;
        yield return StartCoroutine(WaitShow());
    }

    private IEnumerator WaitShow()
    {
        yield return new WaitForSeconds(m_LogoShowTime);
        if (m_AsyncLoadScene != null)
        {
            m_AsyncLoadScene.AllowSceneActivation = true;
        }
    }
}
