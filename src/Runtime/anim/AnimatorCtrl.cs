using System.Collections;
using Rookery.Animation.Components;
using Rookery.Engine;
using Rookery.Lua;
using EngineWaitForSeconds = Rookery.Engine.Scheduling.WaitForSeconds;

namespace Rookery.Runtime.Anim;

/// <summary>
/// Plays animator states by name for scripts and, when a played state's clip has had its full length to play,
/// calls every Lua function registered for that name (all together; the registered rates are handed back only).
/// </summary>
[LuaExport("AnimatorCtrl")]
public sealed class AnimatorCtrl : Behaviour
{
    private Animator? m_Animator;
    private Dictionary<string, float> m_ClipTimes = new(StringComparer.Ordinal);
    private Dictionary<string, List<AnimationEventArg>> m_AnimationEventArgs = new(StringComparer.Ordinal);

    /// <summary>The animator of this object.</summary>
    public Animator GetAnimator() => m_Animator ?? throw new InvalidOperationException($"AnimatorCtrl on '{Name}' has no animator");

    /// <summary>Plays the state named <paramref name="animationName"/>; registrations for the name are called after the clip's recorded length.</summary>
    public void Play(string animationName)
    {
        var animator = GetAnimator();
        if (m_AnimationEventArgs.ContainsKey(animationName) && m_ClipTimes.TryGetValue(animationName, out var length))
        {
            StartCoroutine(DispatchAfter(animationName, length));
        }

        animator.Play(animationName);
    }

    /// <summary>Registers <paramref name="func"/> for plays of <paramref name="aniName"/>; the same function may be registered more than once.</summary>
    public void AddEvent(string aniName, float aniTimeRate, LuaTable? caller, LuaFunction func)
    {
        if (!m_AnimationEventArgs.TryGetValue(aniName, out var list))
        {
            list = new List<AnimationEventArg>();
            m_AnimationEventArgs[aniName] = list;
        }

        list.Add(new AnimationEventArg(aniName, aniTimeRate, caller, func));
    }

    /// <summary>Removes the first registration of <paramref name="aniName"/> with this caller and function; the rate is not compared.</summary>
    public void RemoveEvent(string aniName, float aniTimeRate, LuaTable? caller, LuaFunction? func)
    {
        if (!m_AnimationEventArgs.TryGetValue(aniName, out var list))
        {
            return;
        }

        int i = list.FindIndex(r => Equals(r.caller, caller) && Equals(r.func, func));
        if (i >= 0)
        {
            list.RemoveAt(i);
        }
    }

    /// <summary>Stops every pending dispatch and forgets every registration.</summary>
    public void RemoveAllEvent()
    {
        StopAllCoroutines();
        m_AnimationEventArgs = new Dictionary<string, List<AnimationEventArg>>(StringComparer.Ordinal);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        m_Animator = GetComponent<Animator>();
        var controller = m_Animator?.Controller
            ?? throw new InvalidOperationException($"AnimatorCtrl on '{Name}' needs an animator with a controller on the same object");
        foreach (var clip in controller.AnimationClips)
        {
            m_ClipTimes.TryAdd(clip.Name, clip.Length);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (m_Animator != null)
        {
            StopAllCoroutines();
            m_ClipTimes = new Dictionary<string, float>(StringComparer.Ordinal);
            m_AnimationEventArgs = new Dictionary<string, List<AnimationEventArg>>(StringComparer.Ordinal);
        }
    }

    private IEnumerator DispatchAfter(string name, float length)
    {
        yield return new EngineWaitForSeconds(length);
        if (!m_AnimationEventArgs.TryGetValue(name, out var list))
        {
            yield break;
        }

        // A pass over a copy: callbacks may add or remove registrations; removed ones are not called.
        foreach (var r in list.ToArray())
        {
            if (list.Contains(r) && r.func is { IsAlive: true } f)
            {
                if (r.caller is { IsAlive: true } c)
                {
                    f.Call(c, r.aniName, r.aniTimeRate);
                }
                else
                {
                    f.Call(r.aniName, r.aniTimeRate);
                }
            }
        }
    }

    /// <summary>A registration: the name and rate handed back, the caller and the function.</summary>
    public sealed class AnimationEventArg(string aniName, float aniTimeRate, LuaTable? caller, LuaFunction? func)
    {
        /// <summary>The animation name.</summary>
        public string aniName = aniName;

        /// <summary>The rate given at registration, handed back unchanged.</summary>
        public float aniTimeRate = aniTimeRate;

        /// <summary>The caller table, or null.</summary>
        public LuaTable? caller = caller;

        /// <summary>The function.</summary>
        public LuaFunction? func = func;
    }
}
