using System.Numerics;

namespace Vesk.Engine;

/// <summary>
/// A seedable random source. The game rules get one per game, reached only by the originator of an
/// action while it executes; presentation has its own. Not thread-safe.
/// </summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, max); returns <paramref name="min"/> when max &lt;= min.</summary>
    int Range(int min, int max);

    /// <summary>A float in [min, max], both ends included; returns <paramref name="min"/> when max &lt;= min.</summary>
    float Range(float min, float max);

    /// <summary>A float in [0, 1].</summary>
    float Value { get; }

    /// <summary>A point inside the unit circle, uniformly distributed.</summary>
    Vector2 InsideUnitCircle();

    /// <summary>Restarts the sequence from a seed.</summary>
    void Seed(int seed);
}

/// <summary>
/// xoshiro128** seeded through splitmix64: fast, small state, identical on every platform, so the
/// same seed gives the same game everywhere.
/// </summary>
public sealed class RandomSource : IRandomSource
{
    uint m_S0;
    uint m_S1;
    uint m_S2;
    uint m_S3;

    public RandomSource(int seed)
    {
        Seed(seed);
    }

    /// <summary>The draw count since the last seeding; part of the synced-state digest.</summary>
    public long Draws { get; private set; }

    /// <summary>The full generator state, for digests and diagnostics.</summary>
    public (uint, uint, uint, uint) State => (m_S0, m_S1, m_S2, m_S3);

    public void Seed(int seed)
    {
        ulong x = unchecked((ulong)(uint)seed);
        m_S0 = (uint)_SplitMix(ref x);
        m_S1 = (uint)_SplitMix(ref x);
        m_S2 = (uint)_SplitMix(ref x);
        m_S3 = (uint)_SplitMix(ref x);
        if ((m_S0 | m_S1 | m_S2 | m_S3) == 0)
        {
            m_S0 = 1;
        }

        Draws = 0;
    }

    public uint NextUInt()
    {
        Draws++;
        uint result = BitOperations.RotateLeft(m_S1 * 5, 7) * 9;
        uint t = m_S1 << 9;
        m_S2 ^= m_S0;
        m_S3 ^= m_S1;
        m_S1 ^= m_S2;
        m_S0 ^= m_S3;
        m_S2 ^= t;
        m_S3 = BitOperations.RotateLeft(m_S3, 11);
        return result;
    }

    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        // Lemire's multiply-shift with rejection: unbiased for every span.
        uint span = (uint)((long)max - min);
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }

        return (int)(min + (long)(m >> 32));
    }

    public float Value => (NextUInt() >> 8) / 16777215f;

    public float Range(float min, float max)
    {
        if (max <= min)
        {
            return min;
        }

        float v = min + ((max - min) * Value);
        return v > max ? max : v;
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            float x = (Value * 2f) - 1f;
            float y = (Value * 2f) - 1f;
            if ((x * x) + (y * y) <= 1f)
            {
                return new Vector2(x, y);
            }
        }
    }

    static ulong _SplitMix(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        ulong z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>A random source that fails on use: proves replayed and received actions draw nothing.</summary>
public sealed class ThrowingRandomSource : IRandomSource
{
    public float Value => throw _Fail();

    public int Range(int min, int max) => throw _Fail();

    public float Range(float min, float max) => throw _Fail();

    public Vector2 InsideUnitCircle() => throw _Fail();

    public void Seed(int seed)
    {
    }

    static InvalidOperationException _Fail() =>
        new("The rules random source was used where only stored outcomes may be read (replay or received action).");
}
