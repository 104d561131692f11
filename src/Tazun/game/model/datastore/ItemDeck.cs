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
    const int k_StackWeights = 256;

    readonly TazunDataStore m_Store;
    readonly IReadOnlyList<Item> m_Items;
    readonly string[] m_Stash;
    readonly float m_AddedWeight;
    readonly string[] m_DangerItems;
    readonly ReadOnlySpan<string?> m_Excluded;

    internal ItemDeck(TazunDataStore store, IReadOnlyList<Item> items, string[] stash, float addedWeight, string[] dangerItems, ReadOnlySpan<string?> excluded)
    {
        m_Store = store;
        m_Items = items;
        m_Stash = stash;
        m_AddedWeight = addedWeight;
        m_DangerItems = dangerItems;
        m_Excluded = excluded;
        int size = 0;
        for (int i = 0; i < items.Count + stash.Length; i++)
        {
            if (!_IsExcluded(_Entry(i)))
            {
                size++;
            }
        }

        Size = size;
    }

    /// <summary>Entries left after the exclusions.</summary>
    public int Size { get; }

    /// <summary>The entry at <paramref name="index"/> in deck order.</summary>
    public Item this[int index] => _Entry(_Position(index));

    /// <summary>The weight of the entry at <paramref name="index"/>: its own, raised once when it is a danger item.</summary>
    public float WeightAt(int index) => _Weight(this[index]);

    /// <summary>One entry drawn as a weighted deck draws it; null (no random call) when the deck is empty.</summary>
    public Item? DrawOne(IRandomSource random)
    {
        if (Size == 0)
        {
            return null;
        }

        Span<float> weights = Size <= k_StackWeights ? stackalloc float[Size] : new float[Size];
        int n = 0;
        for (int i = 0; i < m_Items.Count + m_Stash.Length; i++)
        {
            Item entry = _Entry(i);
            if (!_IsExcluded(entry))
            {
                weights[n++] = _Weight(entry);
            }
        }

        return this[Deck.DrawIndex(random, weights)];
    }

    Item _Entry(int position) => position < m_Items.Count
        ? m_Items[position]
        : m_Store.GetToolItemByName(m_Stash[position - m_Items.Count])!;

    int _Position(int index)
    {
        if ((uint)index >= (uint)Size)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        for (int i = 0; ; i++)
        {
            if (!_IsExcluded(_Entry(i)) && index-- == 0)
            {
                return i;
            }
        }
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
