using System.Net;

namespace Tazun.RoomService.Gateway;

/// <summary>
/// Allows a burst, then refills at a steady rate. Thread-safe. Amounts may exceed what is left as long
/// as something is left: the bucket then runs into debt, so a message larger than the burst still
/// passes once, and the average rate holds.
/// </summary>
internal sealed class TokenBucket
{
    // Refills are sums of small fractions: a hair under a whole token counts as one.
    private const double SLACK = 1e-6;
    private readonly object m_Lock = new();
    private readonly double m_Capacity;
    private readonly double m_PerTick;
    private readonly TimeProvider m_Time;
    private double m_Tokens;
    private long m_Last;

    /// <summary><paramref name="capacity"/> at once, then one more every <paramref name="refill"/>.</summary>
    public TokenBucket(double capacity, TimeSpan refill, TimeProvider? time = null)
        : this(capacity, 1 / Math.Max(refill.TotalSeconds, 1e-9), time)
    {
    }

    /// <summary><paramref name="capacity"/> at once, then <paramref name="perSecond"/> more each second.</summary>
    public TokenBucket(double capacity, double perSecond, TimeProvider? time)
    {
        m_Time = time ?? TimeProvider.System;
        m_Capacity = Math.Max(1, capacity);
        m_PerTick = Math.Max(perSecond, 1e-9) / m_Time.TimestampFrequency;
        m_Tokens = m_Capacity;
        m_Last = m_Time.GetTimestamp();
    }

    private void _Refill()
    {
        long now = m_Time.GetTimestamp();
        m_Tokens = Math.Min(m_Capacity, m_Tokens + (now - m_Last) * m_PerTick);
        m_Last = now;
    }

    public bool HasToken()
    {
        lock (m_Lock)
        {
            _Refill();
            return m_Tokens >= _Needed(1);
        }
    }

    /// <summary>Nothing is owed and nothing spent: the bucket can be forgotten.</summary>
    public bool IsFull
    {
        get
        {
            lock (m_Lock)
            {
                _Refill();
                return m_Tokens >= _Needed(m_Capacity);
            }
        }
    }

    /// <summary>What an amount needs to be there, less the slack of summed fractions.</summary>
    private double _Needed(double amount)
    {
        double needed = Math.Min(amount, m_Capacity);
        return needed - SLACK * Math.Max(1, needed);
    }

    public bool TryTake(double amount = 1)
    {
        lock (m_Lock)
        {
            _Refill();
            if (m_Tokens < _Needed(amount))
            {
                return false;
            }
            m_Tokens -= amount;
            return true;
        }
    }

    /// <summary>Gives back what a request took when it turned out to cost nothing.</summary>
    public void Refund(double amount = 1)
    {
        lock (m_Lock)
        {
            _Refill();
            m_Tokens = Math.Min(m_Capacity, m_Tokens + amount);
        }
    }

    /// <summary>How long until <see cref="TryTake"/> of this amount can pass; zero when it can now.</summary>
    public TimeSpan UntilAvailable(double amount)
    {
        lock (m_Lock)
        {
            _Refill();
            double missing = _Needed(amount) - m_Tokens;
            // At least a millisecond: a wait that rounds to nothing would spin.
            return missing <= 0 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(Math.Max(1, Math.Ceiling(missing / m_PerTick / m_Time.TimestampFrequency * 1000)));
        }
    }
}

/// <summary>
/// One bucket per key (a source address), made on first use. Buckets that are full again are
/// forgotten, so the table holds only recent senders; when it still holds <c>maxKeys</c>,
/// new keys are refused until some are forgotten (a flood of fresh addresses cannot grow it).
/// </summary>
internal sealed class KeyedBuckets<TKey>
    where TKey : notnull
{
    private readonly object m_Lock = new();
    private readonly Dictionary<TKey, TokenBucket> m_Buckets = new();
    private readonly Func<TokenBucket> m_Make;
    private readonly int m_MaxKeys;
    private int m_PruneAt;

    public KeyedBuckets(Func<TokenBucket> make, int maxKeys = 100_000)
    {
        m_Make = make;
        m_MaxKeys = Math.Max(16, maxKeys);
        m_PruneAt = Math.Min(1024, m_MaxKeys);
    }

    public int Count
    {
        get
        {
            lock (m_Lock)
            {
                return m_Buckets.Count;
            }
        }
    }

    /// <summary>The key's bucket, or null when the table is full of buckets still in use.</summary>
    public TokenBucket? Get(TKey key)
    {
        lock (m_Lock)
        {
            if (m_Buckets.TryGetValue(key, out TokenBucket? bucket))
            {
                return bucket;
            }
            if (m_Buckets.Count >= m_PruneAt)
            {
                foreach (KeyValuePair<TKey, TokenBucket> kv in m_Buckets.Where(kv => kv.Value.IsFull).ToList())
                {
                    m_Buckets.Remove(kv.Key);
                }
                // Pruning again only once the table has grown as much again.
                m_PruneAt = Math.Min(m_MaxKeys, Math.Max(1024, m_Buckets.Count * 2));
                if (m_Buckets.Count >= m_MaxKeys)
                {
                    return null;
                }
            }
            bucket = m_Make();
            m_Buckets.Add(key, bucket);
            return bucket;
        }
    }

    public bool TryTake(TKey key, double amount = 1) => Get(key)?.TryTake(amount) ?? false;

    public void Refund(TKey key, double amount = 1)
    {
        lock (m_Lock)
        {
            if (m_Buckets.TryGetValue(key, out TokenBucket? bucket))
            {
                bucket.Refund(amount);
            }
        }
    }
}

/// <summary>The address a limit per source counts by.</summary>
internal static class SourceAddress
{
    public static string Of(IPAddress address) => (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
}
