namespace Rookery.Skeleton.Animations;

/// <summary>A named set of timelines and its duration.</summary>
public sealed class Animation
{
    /// <summary>Makes an animation.</summary>
    public Animation(string name, IReadOnlyList<Timeline> timelines, float duration)
    {
        Name = name;
        Timelines = timelines.ToArray();
        Duration = duration;
    }

    /// <summary>Animation name.</summary>
    public string Name { get; }

    /// <summary>The timelines, applied in order.</summary>
    public Timeline[] Timelines { get; }

    /// <summary>Length of one pass, seconds.</summary>
    public float Duration { get; }

    /// <summary>
    /// Applies the pose at <paramref name="time"/> (wrapped when looping) with weight <paramref name="alpha"/>; events
    /// passed since <paramref name="lastTime"/> go to <paramref name="events"/>. <paramref name="alphaPerTimeline"/>,
    /// when given, overrides alpha per timeline.
    /// </summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<SkeletonEvent>? events, float alpha, ReadOnlySpan<float> alphaPerTimeline = default) =>
        Apply(skeleton, lastTime, time, loop, events, alpha, alphaPerTimeline, default(Span<int>));

    /// <summary>
    /// As the other form; <paramref name="keyHints"/>, when given, holds one entry per timeline that a player keeps
    /// between frames so that each timeline finds its key without searching.
    /// </summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<SkeletonEvent>? events, float alpha, ReadOnlySpan<float> alphaPerTimeline, Span<int> keyHints)
    {
        var (lastWrapped, wrapped) = Wrap(lastTime, time, loop);

        var timelines = Timelines;
        bool hinted = keyHints.Length == timelines.Length;
        int unused = 0;
        for (int i = 0; i < timelines.Length; i++)
        {
            var timeline = timelines[i];
            float a = alphaPerTimeline.IsEmpty ? alpha : alphaPerTimeline[i];
            if (timeline is EventTimeline)
            {
                if (events != null)
                {
                    FireEvents((EventTimeline)timeline, skeleton, lastTime, time, lastWrapped, wrapped, loop, events);
                }

                continue;
            }

            timeline.Apply(skeleton, lastWrapped, wrapped, null, a, ref hinted ? ref keyHints[i] : ref unused);
        }
    }

    /// <summary>
    /// As the other forms, for a player that keeps one cursor per timeline between frames: bone timelines are
    /// called directly (no virtual call) and sample through their cursors; the rest use the cursor's key as hint.
    /// </summary>
    internal void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<SkeletonEvent>? events, float alpha, ReadOnlySpan<float> alphaPerTimeline, Span<KeyCursor> cursors)
    {
        var (lastWrapped, wrapped) = Wrap(lastTime, time, loop);

        var timelines = Timelines;
        if (cursors.Length != timelines.Length)
        {
            Apply(skeleton, lastTime, time, loop, events, alpha, alphaPerTimeline, default(Span<int>));
            return;
        }

        bool perTimeline = !alphaPerTimeline.IsEmpty;
        for (int i = 0; i < timelines.Length; i++)
        {
            var timeline = timelines[i];
            float a = perTimeline ? alphaPerTimeline[i] : alpha;
            ref var cursor = ref cursors[i];
            if (timeline is RotateTimeline rotate)
            {
                rotate.Apply(skeleton, wrapped, a, ref cursor);
            }
            else if (timeline is TranslateTimeline translate)
            {
                translate.Apply(skeleton, wrapped, a, ref cursor);
            }
            else if (timeline is ScaleTimeline scale)
            {
                scale.Apply(skeleton, wrapped, a, ref cursor);
            }
            else if (timeline is ShearTimeline shear)
            {
                shear.Apply(skeleton, wrapped, a, ref cursor);
            }
            else if (timeline is EventTimeline eventTimeline)
            {
                if (events != null)
                {
                    FireEvents(eventTimeline, skeleton, lastTime, time, lastWrapped, wrapped, loop, events);
                }
            }
            else
            {
                timeline.Apply(skeleton, lastWrapped, wrapped, null, a, ref cursor.Key);
            }
        }
    }

    private void FireEvents(EventTimeline timeline, Skeleton skeleton, float lastTime, float time, float lastWrapped, float wrapped, bool loop, List<SkeletonEvent> events)
    {
        if (!loop || Duration <= 0)
        {
            timeline.Apply(skeleton, lastTime, MathF.Min(time, Duration), events, 1);
            return;
        }

        if (lastTime < 0)
        {
            lastWrapped = -1;
        }

        // Passes crossed since the last time: the rest of the old pass, whole passes, then the start of this one.
        int passes = lastTime < 0 ? 0 : (int)(time / Duration) - (int)(lastTime / Duration);
        if (passes == 0)
        {
            timeline.Apply(skeleton, lastWrapped, wrapped, events, 1);
            return;
        }

        timeline.Apply(skeleton, lastWrapped, Duration, events, 1);
        for (int p = 1; p < passes; p++)
        {
            timeline.Apply(skeleton, -1, Duration, events, 1);
        }

        // An event keyed exactly at the end of the pass fired with the pass; the new pass starts just after 0.
        timeline.Apply(skeleton, -1, wrapped, events, 1);
    }

    // A looping animation samples its times within one pass; a negative last time (nothing played yet) stays as it is.
    private (float LastWrapped, float Wrapped) Wrap(float lastTime, float time, bool loop)
    {
        if (!loop || Duration <= 0)
        {
            return (lastTime, time);
        }

        return (lastTime >= 0 ? lastTime % Duration : lastTime, time % Duration);
    }
}
