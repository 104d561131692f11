/*
 * Checks that two sources with equal seeds, drawn in step, agree on 100 integers.
 */
using Vesk.Engine;

namespace Engine.Tests;

public class RandomSourceTests
{
    [Fact]
    public void SameSeedGivesSameSequence()
    {
        RandomSource a = new(42);
        RandomSource b = new(42);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        }
    }
}
