using System.Globalization;
using Rookery.Animation.Clips;
using Rookery.Animation.Components;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;

namespace Rookery.Runtime.Anim;

/// <summary>
/// Adds "OnEvent" events into the animator's clips at a fraction of a clip's length and, when playback passes one,
/// calls the Lua functions registered for that clip and fraction. The rate travels in the event's text as
/// invariant round-trip text, so it parses back to exactly the registered float on any locale.
/// </summary>
[LuaExport("AnimationLuaEventListener")]
public sealed class AnimationLuaEventListener : Behaviour
{
    private Animator? m_Animator;
    private AnimationClip[]? m_Clips;
    private Dictionary<string, Dictionary<float, List<AnimationEventArg>>>? m_events;

    /// <summary>The rate as it is written into an event's text ("0.5", "1").</summary>
    [LuaHide]
    public static string RateText(float rate) => rate.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Registers <paramref name="func"/> for the moment <paramref name="aniTimeRate"/> of clip <paramref name="aniName"/>, adding the clip event when needed.</summary>
    public void AddEvent(SceneObject? target, string aniName, float aniTimeRate, LuaTable? caller, LuaFunction? func, bool isOnce = false)
    {
        if (m_events == null)
        {
            m_Animator = GetComponent<Animator>();
            var controller = m_Animator?.Controller
                ?? throw new InvalidOperationException($"AnimationLuaEventListener on '{Name}' needs an animator with a controller on the same object");
            m_Clips = controller.AnimationClips.ToArray();
            m_events = new Dictionary<string, Dictionary<float, List<AnimationEventArg>>>(StringComparer.Ordinal);
        }

        var registration = new AnimationEventArg(target, aniName, aniTimeRate, isOnce, caller, func);
        if (m_events.TryGetValue(aniName, out var byRate) && byRate.TryGetValue(aniTimeRate, out var existing))
        {
            existing.Add(registration);
            return;
        }

        EnsureClipEvent(aniName, aniTimeRate);
        if (byRate == null)
        {
            byRate = new Dictionary<float, List<AnimationEventArg>>();
            m_events[aniName] = byRate;
        }

        byRate[aniTimeRate] = new List<AnimationEventArg> { registration };
    }

    /// <summary>Removes the first registration with this target, caller and function at exactly this clip and rate.</summary>
    public void RemoveEvent(SceneObject? target, string aniName, float aniTimeRate, LuaTable? caller, LuaFunction? func)
    {
        if (m_events == null || !m_events.TryGetValue(aniName, out var byRate) || !byRate.TryGetValue(aniTimeRate, out var list) || list.Count == 0)
        {
            return;
        }

        int i = list.FindIndex(r => ReferenceEquals(r.target, target) && Equals(r.caller, caller) && Equals(r.func, func));
        if (i >= 0)
        {
            list.RemoveAt(i);
        }
    }

    /// <summary>Forgets every registration; the events already in the clips stay.</summary>
    public void RemoveAllEvent()
    {
        if (m_events != null)
        {
            m_events = new Dictionary<string, Dictionary<float, List<AnimationEventArg>>>(StringComparer.Ordinal);
        }
    }

    /// <summary>The receiving function of the clip events: "clip|rate".</summary>
    [LuaHide]
    public void OnEvent(string aniArg)
    {
        var parts = aniArg.Split('|');
        var clipName = parts[0];
        float key = parts.Length > 1 && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var k) ? k : float.NaN;
        Log.Info("OnEvent " + SceneObject.Name + "   " + clipName + "  " + RateText(key));
        if (m_events == null || !m_events.TryGetValue(clipName, out var byRate) || !byRate.TryGetValue(key, out var list) || list.Count == 0)
        {
            return;
        }

        // Last to first, over a copy: callbacks may add or remove registrations of this list while it is walked.
        var pass = list.ToArray();
        for (int i = pass.Length - 1; i >= 0; i--)
        {
            var r = pass[i];
            if (!list.Contains(r))
            {
                continue;
            }

            if (r.func is { IsAlive: true } f)
            {
                if (r.caller is { IsAlive: true } c)
                {
                    f.Call(c, r.target, r.aniName, r.aniTimeRate);
                }
                else
                {
                    f.Call(r.target, r.aniName, r.aniTimeRate);
                }
            }

            if (r.isOnce)
            {
                list.Remove(r);
            }
        }
    }

    private void EnsureClipEvent(string aniName, float rate)
    {
        var clip = m_Clips!.LastOrDefault(c => c.Name == aniName);
        if (clip == null)
        {
            return;
        }

        float millis = (int)(clip.Length * 1000f);
        float time = millis / 1000f * rate;
        if (clip.Events.Any(e => e.Time == time))
        {
            return;
        }

        clip.AddEvent(new AnimationEvent { FunctionName = "OnEvent", Time = time, StringParameter = aniName + "|" + RateText(rate) });
        m_Animator!.Rebind();
    }
}
