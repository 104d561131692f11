using System.Buffers;
using System.Numerics;

namespace Tazun;

/// <summary>
/// The action ids a history has given: an open-addressed set of non-zero ids (0 marks a free slot, and
/// 0 is never an id). A game gives thousands of ids, so the slots are one int each, and the arrays it
/// outgrows go back to the shared array pool for the next history to reuse instead of being garbage.
/// </summary>
internal sealed class IssuedIdSet
{
    const int FIRST_SLOTS = 256;

    int[] m_Slots = [];
    int m_Shift = 32;
    int m_Count;

    public int Count => m_Count;

    /// <summary>Adds the id; false when it was already in the set.</summary>
    public bool Add(int id)
    {
        if (id == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(id), "IssuedIdSet: 0 is never an action id");
        }

        int slots = 1 << (32 - m_Shift);
        if (m_Slots.Length == 0)
        {
            _Resize(FIRST_SLOTS);
        }
        else if ((m_Count + 1) * 4 > slots * 3)
        {
            // Linear probing stays short below three quarters full.
            _Resize(slots * 2);
        }

        return _Insert(m_Slots, m_Shift, id);
    }

    bool _Insert(int[] slots, int shift, int id)
    {
        int mask = (1 << (32 - shift)) - 1;
        int i = _Home(id, shift);
        while (true)
        {
            int held = slots[i];
            if (held == 0)
            {
                slots[i] = id;
                m_Count++;
                return true;
            }

            if (held == id)
            {
                return false;
            }

            i = (i + 1) & mask;
        }
    }

    /// <summary>Empties the set and gives its slots back to the pool (the set may be filled again).</summary>
    public void Release()
    {
        int[] old = m_Slots;
        m_Slots = [];
        m_Shift = 32;
        m_Count = 0;
        if (old.Length > 0)
        {
            ArrayPool<int>.Shared.Return(old);
        }
    }

    // Fibonacci hashing spreads ids that were not drawn at random (hand-made trees count up).
    static int _Home(int id, int shift) => (int)(((uint)id * 2654435769u) >> shift);

    void _Resize(int slots)
    {
        int shift = 32 - BitOperations.Log2((uint)slots);
        int[] grown = ArrayPool<int>.Shared.Rent(slots);
        Array.Clear(grown, 0, slots);
        int[] old = m_Slots;
        int oldSlots = old.Length == 0 ? 0 : 1 << (32 - m_Shift);
        m_Count = 0;
        for (int i = 0; i < oldSlots; i++)
        {
            if (old[i] != 0)
            {
                _Insert(grown, shift, old[i]);
            }
        }

        m_Slots = grown;
        m_Shift = shift;
        if (oldSlots > 0)
        {
            ArrayPool<int>.Shared.Return(old);
        }
    }
}
