namespace Vesk.Engine.UI;

/// <summary>
/// A widget's event: listeners added and removed one by one, called in the order added. A listener
/// that throws is logged and the rest still run; listeners added while it runs wait for the next time.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> m_Listeners = [];

    public int listenerCount => m_Listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        int count = m_Listeners.Count;
        for (int i = 0; i < count && i < m_Listeners.Count; i++)
        {
            try
            {
                m_Listeners[i]();
            }
            catch (Exception e)
            {
                EngineLog.LogError("A UI event listener threw: " + e);
            }
        }
    }
}

/// <summary>A widget's event with a value (see <see cref="UiEvent"/>).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> m_Listeners = [];

    public int listenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(T value)
    {
        int count = m_Listeners.Count;
        for (int i = 0; i < count && i < m_Listeners.Count; i++)
        {
            try
            {
                m_Listeners[i](value);
            }
            catch (Exception e)
            {
                EngineLog.LogError("A UI event listener threw: " + e);
            }
        }
    }
}
