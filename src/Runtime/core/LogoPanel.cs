using System.Collections;
using Rookery.Engine;
using Rookery.Engine.Scenes;
using Rookery.Engine.Scheduling;
using Rookery.Engine.UI;
using Rookery.Tweens.Shortcuts;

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

        FadeLogo();
        StartCoroutine(LoadScene());
    }

    // A colour tween to opaque white with the tween library's default ease; it drops itself if the logo goes first.
    private void FadeLogo()
    {
        m_LogoImg?.DOColor(new Color(1f, 1f, 1f, 1f), FADE_SECONDS);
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
