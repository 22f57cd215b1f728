namespace Platform.UI;

/// <summary>
/// A list of listeners that a UI element calls (a button's click, a toggle's change). A listener
/// that throws is logged and the others still run. Listeners added while the event runs wait for
/// the next call.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (Action a in _listeners.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Debug.LogError($"UI listener failed: {e}");
            }
        }
    }
}

/// <summary>A list of listeners called with a value (a toggle's state, a field's text, a scroll position).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (Action<T> a in _listeners.ToArray())
        {
            try
            {
                a(value);
            }
            catch (Exception e)
            {
                Debug.LogError($"UI listener failed: {e}");
            }
        }
    }
}
