/*
 * Checks that waits are cached by duration in hundredths of a second, and that asking again for a
 * cached one allocates nothing.
 */
using Outgrow.Game.Core;

namespace Outgrow.Game.Tests.Core;

public class YieldersTests
{
    [Fact]
    public void DurationsThatRoundToTheSameHundredthShareOneWait()
    {
        // These compare references: 0.499 and 0.5049 both round to 0.50, while 0.494 rounds to
        // 0.49.
        Assert.Same(Yielders.Get(0.5f), Yielders.Get(0.499f));
        Assert.Same(Yielders.Get(0.5f), Yielders.Get(0.5049f));
        Assert.NotSame(Yielders.Get(0.5f), Yielders.Get(0.494f));
        Assert.Equal(0.49f, Yielders.Get(0.494f).Seconds);
        Assert.Equal(0.5f, Yielders.Get(0.499f).Seconds);
        Assert.Same(Yielders.EndOffFrame, Yielders.EndOffFrame);
    }

    [Fact]
    public void CachedWaitCostsNoAllocation()
    {
        // Warm up so that first-call costs (JIT, tiering) are not measured.
        for (int i = 0; i < 200; i++)
            Yielders.Get(1.25f);
        // The counter covers this thread alone, so tests running beside this one do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            Yielders.Get(1.25f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
