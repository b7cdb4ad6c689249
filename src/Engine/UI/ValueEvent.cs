using Rookery.Engine.Logging;

namespace Rookery.Engine.UI;

/// <summary>A list of listeners taking one value (a slider's value, a field's text). A listener that throws is logged; the rest still run.</summary>
public sealed class ValueEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    /// <summary>Listeners added and not removed.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener (the same one twice is called twice).</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    /// <summary>Removes the first registration of a listener.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners in the order added.</summary>
    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i](value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
