using Rookery.Engine;
using Rookery.Engine.Platform;

namespace Rookery.Runtime.Core;

/// <summary>The entry component of the start scene: device settings, then the game manager and its boot.</summary>
public sealed class Main : Behaviour
{
    private GameManager? m_GameManager;

    /// <summary>The game manager created at start, or null before.</summary>
    public GameManager? GameManager => m_GameManager;

    /// <inheritdoc />
    protected override void Awake()
    {
        SceneObject.KeepAcrossSceneLoads();
        Screen.SleepTimeout = Screen.NeverSleep;
        Application.TargetFrameRate = 45;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        m_GameManager = SceneObject.AddComponent<GameManager>();
        m_GameManager.Init();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // Keys typed into a focused text field (or taken by another component) are that component's, not a restart.
        if (Input.GetKeyDown(Key.Space) && m_GameManager != null && !World.Current.Keyboard.IsTaken)
        {
            m_GameManager.RestartGame();
        }
    }

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused)
    {
        if (m_GameManager != null)
        {
            m_GameManager.SetGamePause(paused);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (m_GameManager != null)
        {
            m_GameManager.Clear();
        }
    }
}
