/*
 * Tests the list shuffle: it keeps every element, the same seed gives the same order, and without
 * a random source it draws from the current world's seeded one.
 */
using Outgrow.Engine;
using Outgrow.Game.Core;

namespace Outgrow.Game.Tests.Core;

public class ListUltiTests
{
    private static List<int> Numbers(int count) => [.. Enumerable.Range(0, count)];

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(20, 42)]
    [InlineData(20, 7)]
    public void ShuffleIsAPermutationThatTheSeedReplays(int count, int seed)
    {
        List<int> first = Numbers(count), second = Numbers(count);

        ListUlti.Shuffle(first, new Random(seed));
        ListUlti.Shuffle(second, new Random(seed));

        Assert.Equal(first, second);
        Assert.Equal(Numbers(count), first.Order());
        // Shorter lists may rightly come out unchanged: with none or one element there is no other
        // order, and two elements have only two.
        if (count >= 20)
            Assert.NotEqual(Numbers(count), first);
    }

    [Fact]
    public void WithoutASourceTheWorldsSeededRandomIsUsed()
    {
        List<int> fromWorld = Numbers(20), fromSeed = Numbers(20);
        // The world has to be alive during the shuffle, since it supplies the random numbers.
        using (var world = new World(seed: 11))
            ListUlti.Shuffle(fromWorld);

        ListUlti.Shuffle(fromSeed, new Random(11));

        Assert.Equal(fromSeed, fromWorld);
    }
}
