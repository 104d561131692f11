using Vesk.Engine;

namespace Tazun;

/// <summary>A record with a chance weight.</summary>
public interface IWeightable
{
    float GetWeight();
}

internal static class Deck
{
    /// <summary>A deck of the items weighted by their own <see cref="IWeightable.GetWeight"/>.</summary>
    public static Deck<T> CreateWeighted<T>(IEnumerable<T> items)
        where T : IWeightable
    {
        T[] array = items as T[] ?? [.. items];
        float[] weights = new float[array.Length];
        for (int i = 0; i < array.Length; i++)
        {
            weights[i] = array[i].GetWeight();
        }

        return new Deck<T>(array, weights);
    }

    /// <summary>
    /// One index drawn from <paramref name="weights"/> exactly as a weighted <see cref="Deck{T}"/> of that
    /// many items draws once, without building a deck: for per-frame pickers that must not allocate.
    /// An empty span raises an out-of-range error.
    /// </summary>
    public static int DrawIndex(IRandomSource random, ReadOnlySpan<float> weights)
    {
        if (weights.Length == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(weights), "Deck.DrawIndex: no weights");
        }

        return UsesWeights(weights) ? WeightedIndex(random, weights) : random.Range(0, weights.Length);
    }

    /// <summary>
    /// One index among the positive weights, drawn exactly as a weighted <see cref="Deck{T}"/> over these
    /// weights draws once after <see cref="Deck{T}.Sanitize"/>; -1 (no random call) when none is positive.
    /// At most 64 weights.
    /// </summary>
    public static int DrawIndexOfPositive(IRandomSource random, ReadOnlySpan<float> weights)
    {
        if (weights.Length > 64)
        {
            throw new ArgumentOutOfRangeException(nameof(weights), "Deck.DrawIndexOfPositive: at most 64 weights");
        }

        Span<float> kept = stackalloc float[weights.Length];
        Span<int> at = stackalloc int[weights.Length];
        int n = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            if (weights[i] > 0f)
            {
                kept[n] = weights[i];
                at[n++] = i;
            }
        }

        return n == 0 ? -1 : at[DrawIndex(random, kept[..n])];
    }

    /// <summary>A deck draws by weight when its weights differ and one is positive, uniformly otherwise.</summary>
    internal static bool UsesWeights(ReadOnlySpan<float> weights)
    {
        if (weights.Length == 0)
        {
            return false;
        }

        bool allEqual = true;
        bool anyPositive = false;
        float first = weights[0];
        foreach (float w in weights)
        {
            allEqual &= w == first;
            anyPositive |= w > 0f;
        }

        return !allEqual && anyPositive;
    }

    static long _Hundredths(float weight) => weight > 0f ? (long)(weight * 100f) : 0L;

    internal static int WeightedIndex(IRandomSource random, ReadOnlySpan<float> weights)
    {
        long total = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            total += _Hundredths(weights[i]);
        }

        if (total <= 0)
        {
            // Every positive weight was below a hundredth: nothing counts, so draw uniformly.
            return random.Range(0, weights.Length);
        }

        long r = total > int.MaxValue ? (long)(random.Value * (total - 1)) : random.Range(0, (int)total);
        long running = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            running += _Hundredths(weights[i]);
            if (running > r)
            {
                return i;
            }
        }

        return weights.Length - 1;
    }
}

/// <summary>
/// The game's random picker: draws by weight when the weights differ and one is positive, uniformly
/// otherwise; a draw may remove what it drew. Weights count in hundredths (x100, truncated). An item
/// wins when the running total exceeds the draw, so a weight of 0 (or below, which counts as 0) is
/// never drawn and every share is exact. Draw only where an action's outcome is decided.
/// </summary>
public sealed class Deck<T>
{
    readonly List<T> m_Items;
    float[] m_Weights;

    public Deck(IEnumerable<T> items)
    {
        m_Items = [.. items];
        m_Weights = [];
    }

    /// <summary>A weighted deck; one weight per item.</summary>
    public Deck(IEnumerable<T> items, float[] weights)
    {
        m_Items = [.. items];
        if (weights.Length != 0 && weights.Length != m_Items.Count)
        {
            throw new ArgumentException(
                "Deck: " + weights.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " weights for "
                + m_Items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " items", nameof(weights));
        }

        m_Weights = (float[])weights.Clone();
    }

    public int Size => m_Items.Count;

    public T[] GetItems() => [.. m_Items];

    /// <summary>The weights in item order (a copy).</summary>
    public float[] GetWeights() => (float[])m_Weights.Clone();

    /// <summary>Removes every item whose weight is 0 or less, with its weight.</summary>
    public void Sanitize()
    {
        if (m_Weights.Length == 0)
        {
            return;
        }

        List<float> kept = new(m_Weights.Length);
        int write = 0;
        for (int i = 0; i < m_Items.Count; i++)
        {
            if (m_Weights[i] > 0f)
            {
                m_Items[write++] = m_Items[i];
                kept.Add(m_Weights[i]);
            }
        }

        m_Items.RemoveRange(write, m_Items.Count - write);
        m_Weights = [.. kept];
    }

    /// <summary>
    /// <paramref name="num"/> items in draw order. An empty deck, or more removals than items, raises
    /// an out-of-range error.
    /// </summary>
    public T[] Draw(IRandomSource random, int num, bool removeDrawnFromDeck)
    {
        bool weighted = _UseWeights();
        T[] result = new T[num];
        for (int n = 0; n < num; n++)
        {
            if (m_Items.Count == 0)
            {
                throw new ArgumentOutOfRangeException(nameof(num), "Deck.Draw: the deck is empty");
            }

            int k;
            if (weighted)
            {
                k = _GetRandomWeightedIndex(random);
            }
            else
            {
                k = random.Range(0, m_Items.Count);
            }

            result[n] = m_Items[k];
            if (removeDrawnFromDeck)
            {
                _RemoveAt(k, weighted);
            }
        }

        return result;
    }

    /// <summary>One draw; see <see cref="Draw"/>.</summary>
    public T DrawOne(IRandomSource random, bool removeDrawnFromDeck) => Draw(random, 1, removeDrawnFromDeck)[0];

    void _RemoveAt(int k, bool weighted)
    {
        int last = m_Items.Count - 1;
        if (weighted)
        {
            // The last entry moves into the drawn slot.
            m_Items[k] = m_Items[last];
            m_Weights[k] = m_Weights[last];
            m_Items.RemoveAt(last);
            Array.Resize(ref m_Weights, last);
            return;
        }

        m_Items.RemoveAt(k);
        if (m_Weights.Length > k)
        {
            float[] weights = new float[m_Weights.Length - 1];
            Array.Copy(m_Weights, 0, weights, 0, k);
            Array.Copy(m_Weights, k + 1, weights, k, m_Weights.Length - k - 1);
            m_Weights = weights;
        }
    }

    bool _UseWeights() => Deck.UsesWeights(m_Weights);

    int _GetRandomWeightedIndex(IRandomSource random) => Deck.WeightedIndex(random, m_Weights.AsSpan(0, m_Items.Count));
}
