using System.Collections.Concurrent;
using System.Reflection;
using Rookery.Animation.Clips;
using Rookery.Engine;

namespace Rookery.Animation.Components;

/// <summary>
/// Finds the method an animation event names on a component type: one taking nothing, the event, a string, a float
/// or an int (in that order of preference). Lookups are cached per type and name.
/// </summary>
internal static class EventReceivers
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static bool Deliver(Component component, AnimationEvent e)
    {
        var method = Cache.GetOrAdd((component.GetType(), e.FunctionName), static k => Find(k.Item1, k.Item2));
        if (method == null)
        {
            return false;
        }

        var ps = method.GetParameters();
        object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new object?[]
        {
            ps[0].ParameterType == typeof(AnimationEvent) ? e
            : ps[0].ParameterType == typeof(string) ? e.StringParameter
            : ps[0].ParameterType == typeof(float) ? e.FloatParameter
            : e.IntParameter,
        };
        method.Invoke(component, args);
        return true;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        Type[][] shapes = [Type.EmptyTypes, [typeof(AnimationEvent)], [typeof(string)], [typeof(float)], [typeof(int)]];
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var shape in shapes)
            {
                var m = t.GetMethod(name, Members | BindingFlags.DeclaredOnly, shape);
                if (m != null)
                {
                    return m;
                }
            }
        }

        return null;
    }
}
