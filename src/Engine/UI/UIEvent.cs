using Rookery.Engine.Logging;

namespace Rookery.Engine.UI;

/// <summary>A list of listeners without arguments (a button's click). A listener that throws is logged; the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>Listeners added and not removed.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener (the same one twice is called twice).</summary>
    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the first registration of a listener.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners in the order added (those added during the call run too).</summary>
    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
