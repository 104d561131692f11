namespace Vesk.Engine;

/// <summary>
/// The enabled members of one kind of world-media component, in the order they were enabled.
/// Removal during a pass leaves a hole that is closed after it, so a pass never allocates and a
/// member removed mid-pass is simply skipped.
/// </summary>
internal sealed class LiveList<T>
    where T : class
{
    T?[] m_Items = new T?[16];
    int m_Count;
    int m_Holes;
    int m_Passes;

    /// <summary>Members, holes included (null); iterate up to <see cref="Span"/>.</summary>
    public int Span => m_Count;

    public int Count => m_Count - m_Holes;

    public T? this[int index] => m_Items[index];

    public void Add(T item)
    {
        if (IndexOf(item) >= 0)
        {
            return;
        }

        if (m_Count == m_Items.Length)
        {
            if (m_Holes > 0 && m_Passes == 0)
            {
                _Compact();
            }

            if (m_Count == m_Items.Length)
            {
                Array.Resize(ref m_Items, m_Items.Length * 2);
            }
        }

        m_Items[m_Count++] = item;
    }

    public void Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0)
        {
            return;
        }

        m_Items[i] = null;
        m_Holes++;
        if (m_Passes == 0)
        {
            _Compact();
        }
    }

    public int IndexOf(T item)
    {
        for (int i = 0; i < m_Count; i++)
        {
            if (ReferenceEquals(m_Items[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Marks the start of a pass: removals wait until <see cref="EndPass"/>.</summary>
    public void BeginPass() => m_Passes++;

    public void EndPass()
    {
        m_Passes--;
        if (m_Passes == 0 && m_Holes > 0)
        {
            _Compact();
        }
    }

    void _Compact()
    {
        int write = 0;
        for (int read = 0; read < m_Count; read++)
        {
            if (m_Items[read] is { } item)
            {
                m_Items[write++] = item;
            }
        }

        Array.Clear(m_Items, write, m_Count - write);
        m_Count = write;
        m_Holes = 0;
    }
}
