using System.Collections;

namespace Tazun.Action;

/// <summary>
/// The consequences of an action in execution order, read in place. An action holds none (most do),
/// one, or an array of two or more; this view reads each shape without copying, and a walk with
/// <c>foreach</c> or the indexer allocates nothing. Changes go through the action, never through the view.
/// </summary>
public readonly struct ConsequenceList : IReadOnlyList<BaseAction>
{
    readonly object? m_Items;

    internal ConsequenceList(object? items)
    {
        m_Items = items;
    }

    public int Count => m_Items switch
    {
        null => 0,
        BaseAction[] many => many.Length,
        _ => 1,
    };

    public BaseAction this[int index]
    {
        get
        {
            if (m_Items is BaseAction[] many)
            {
                return many[index];
            }

            if (index == 0 && m_Items is BaseAction one)
            {
                return one;
            }

            throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<BaseAction> IEnumerable<BaseAction>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the consequences without allocating.</summary>
    public struct Enumerator : IEnumerator<BaseAction>
    {
        readonly ConsequenceList m_List;
        readonly int m_Count;
        int m_Index;

        internal Enumerator(ConsequenceList list)
        {
            m_List = list;
            m_Count = list.Count;
            m_Index = -1;
        }

        public readonly BaseAction Current => m_List[m_Index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++m_Index < m_Count;

        public void Reset() => m_Index = -1;

        public readonly void Dispose()
        {
        }
    }
}
