using Vesk.Engine;

namespace Tazun.DataStore;

/// <summary>
/// The deck of one item draw, read in place: the Item records in collection order, then the stash tools
/// in stash order, skipping the excluded ids. It draws exactly as a weighted <see cref="Deck{T}"/> of
/// those entries draws once (the same random calls), without copying the records or their weights.
/// Made by <see cref="TazunDataStore.GetItemDeck"/>; lives on the stack for the one draw.
/// </summary>
public readonly ref struct ItemDeck
{
    // Decks larger than this take their weights from the heap; real content has a few dozen items.
    const int STACK_WEIGHTS = 256;

    readonly Item[] m_Items;
    readonly Item[] m_Stash;
    readonly float m_AddedWeight;
    readonly string[] m_DangerItems;
    readonly ReadOnlySpan<string?> m_Excluded;

    internal ItemDeck(Item[] items, Item[] stash, float addedWeight, string[] dangerItems, ReadOnlySpan<string?> excluded)
    {
        m_Items = items;
        m_Stash = stash;
        m_AddedWeight = addedWeight;
        m_DangerItems = dangerItems;
        m_Excluded = excluded;
    }

    /// <summary>Entries left after the exclusions.</summary>
    public int Size
    {
        get
        {
            int size = 0;
            for (int i = 0; i < m_Items.Length + m_Stash.Length; i++)
            {
                if (!_IsExcluded(_Entry(i)))
                {
                    size++;
                }
            }

            return size;
        }
    }

    /// <summary>The entry at <paramref name="index"/> in deck order.</summary>
    public Item this[int index] => _Entry(_Position(index));

    /// <summary>The weight of the entry at <paramref name="index"/>: its own, raised once when it is a danger item.</summary>
    public float WeightAt(int index) => _Weight(this[index]);

    /// <summary>One entry drawn as a weighted deck draws it; null (no random call) when the deck is empty.</summary>
    public Item? DrawOne(IRandomSource random)
    {
        // One pass: the weights of the entries left, and where each stands in deck order.
        int total = m_Items.Length + m_Stash.Length;
        Span<float> weights = total <= STACK_WEIGHTS ? stackalloc float[total] : new float[total];
        Span<int> positions = total <= STACK_WEIGHTS ? stackalloc int[total] : new int[total];
        int n = 0;
        for (int i = 0; i < total; i++)
        {
            Item entry = _Entry(i);
            if (!_IsExcluded(entry))
            {
                weights[n] = _Weight(entry);
                positions[n++] = i;
            }
        }

        return n == 0 ? null : _Entry(positions[Deck.DrawIndex(random, weights[..n])]);
    }

    Item _Entry(int position) => position < m_Items.Length ? m_Items[position] : m_Stash[position - m_Items.Length];

    int _Position(int index)
    {
        if (index >= 0)
        {
            int total = m_Items.Length + m_Stash.Length;
            for (int i = 0, left = index; i < total; i++)
            {
                if (!_IsExcluded(_Entry(i)) && left-- == 0)
                {
                    return i;
                }
            }
        }

        throw new ArgumentOutOfRangeException(nameof(index));
    }

    bool _IsExcluded(Item entry)
    {
        foreach (string? id in m_Excluded)
        {
            if (string.Equals(id, entry.UniqueId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    float _Weight(Item entry) => entry.Weight + (Array.IndexOf(m_DangerItems, entry.Name) >= 0 ? m_AddedWeight : 0f);
}
