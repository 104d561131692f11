using Vesk.Engine;

namespace Vesk.Input;

/// <summary>
/// A list of listeners called in the order they were added. Removing a callback removes every
/// registration of it. A listener may add or remove listeners while it runs (the change applies to
/// the next call); a listener that throws is logged and the others still run.
/// </summary>
public abstract class InputEventBase<TCallback>
    where TCallback : Delegate
{
    TCallback[] m_Listeners = [];

    public int Count => m_Listeners.Length;

    public void AddListener(TCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_Listeners = [.. m_Listeners, callback];
    }

    public void RemoveListener(TCallback callback) => m_Listeners = Array.FindAll(m_Listeners, l => !l.Equals(callback));

    public void RemoveAllListeners() => m_Listeners = [];

    protected void _InvokeEach(Action<TCallback> call)
    {
        TCallback[] listeners = m_Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                call(listeners[i]);
            }
            catch (Exception e)
            {
                EngineLog.LogError(GetType().Name + ": a listener failed: " + e);
            }
        }
    }
}

public class InputEvent<T> : InputEventBase<Action<T>>
{
    public void Invoke(T value) => _InvokeEach(l => l(value));
}

public class InputEvent<T1, T2> : InputEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b) => _InvokeEach(l => l(a, b));
}

public class InputEvent<T1, T2, T3> : InputEventBase<Action<T1, T2, T3>>
{
    public void Invoke(T1 a, T2 b, T3 c) => _InvokeEach(l => l(a, b, c));
}

/// <summary>Listeners take the input player concerned.</summary>
public sealed class InputPlayerEvent : InputEvent<InputPlayer>;

/// <summary>Listeners take the input player and the action that happened for it.</summary>
public sealed class InputActionEvent : InputEvent<InputPlayer, InputAction>;

/// <summary>Listeners take the player, the container and the newly selected object inside it (or none).</summary>
public sealed class InputContainerSelectionChangedEvent : InputEvent<InputPlayer, InputContainer, GameObject?>;

/// <summary>Listeners take the player, the container and the selected object that became inactive.</summary>
public sealed class InputContainerSelectedObjectBecameInactiveEvent : InputEvent<InputPlayer, InputContainer, GameObject?>;
