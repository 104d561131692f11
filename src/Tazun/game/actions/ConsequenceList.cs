using System.Collections;
using System.Runtime.CompilerServices;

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

    // The action only ever stores null, one action, or an array made as BaseAction[] exactly: an exact
    // type test tells them apart without the array-covariance check that "is BaseAction[]" costs, and
    // every walk of every history asks this.
    public int Count
    {
        get
        {
            object? items = m_Items;
            return items is null ? 0 : items.GetType() == typeof(BaseAction[]) ? Unsafe.As<BaseAction[]>(items).Length : 1;
        }
    }

    public BaseAction this[int index]
    {
        get
        {
            object? items = m_Items;
            if (items is not null && items.GetType() == typeof(BaseAction[]))
            {
                return Unsafe.As<BaseAction[]>(items)[index];
            }

            if (index == 0 && items is not null)
            {
                return Unsafe.As<BaseAction>(items);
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
