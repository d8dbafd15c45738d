/*
 * Checks the random draws of the skin textures and the lucky wheel on small hand-built tables, so
 * list lengths can vary from case to case. Texture draws walk a shuffled order held in listRandom
 * with currentId as the position, and a new order starts once the old one is used up. Wheel draws
 * are independent of each other. Both take an optional Random and otherwise use the random of the
 * live World, which the tests confirm by comparing against a Random of the same seed.
 */
using Outgrow.Engine;
using Outgrow.Game.Data.Tables;

namespace Outgrow.Game.Tests.Data;

public class TableDrawTests
{
    /// <summary>
    /// The draw tests depend on the two list lengths only, so colours and names are filler. Seven
    /// texture lists is the default, and a test changes the number of textures freely.
    /// </summary>
    private static DataTextureSkin Looks(int textures, int textureLists = 7)
    {
        var skins = Enum.GetValues<Skin>();
        return new DataTextureSkin(
            skins.ToDictionary(s => s, _ => new ColorRgba(255, 0, 0)),
            skins.ToDictionary(s => s, s => s.ToString().ToLowerInvariant()),
            [.. Enumerable.Range(0, textures).Select(i => $"texture_{i}")],
            [.. Enumerable.Range(0, textureLists).Select(i => (IReadOnlyList<string>)[$"set_{i}_body"])],
            ["outline_body"],
            ["outline_hat"],
            [.. Enum.GetNames<TypeHat>()]);
    }

    private static DataLuckyWheel Wheel(int slots) =>
        new(3, [.. Enumerable.Range(0, slots).Select(i => new DataRewardLuckyWheel(TypeGift.GOLD, 0, 50 * (i + 1), 0))], []);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 5)]
    [InlineData(7, 3)]
    [InlineData(7, 8)]
    [InlineData(30, 4)]
    public void EachTextureIsDrawnOnceBeforeTheOrderIsReshuffled(int count, int seed)
    {
        DataTextureSkin looks = Looks(count);
        var random = new Random(seed);

        for (int round = 0; round < 4; round++)
        {
            // Sorting the draws and comparing them with 0 to count - 1 fails on a repeat as well
            // as on a gap.
            int[] drawn = [.. Enumerable.Range(0, count).Select(_ => looks.GetRandomTextureSkin(random))];
            Assert.Equal(Enumerable.Range(0, count), drawn.Order());
            // The position stays at the end after a full round, so the reshuffle falls to the next
            // draw: with seven textures it is 7 after the seventh draw, and the eighth starts a
            // new order.
            Assert.Equal(count, looks.currentId);
        }
    }

    [Fact]
    public void TheDrawOrderChangesBetweenRoundsAndReplaysUnderTheSameSeed()
    {
        // Table and random are both new on each call, so two calls with one seed start from the
        // same state.
        static List<int> Rounds(int seed)
        {
            DataTextureSkin looks = Looks(10);
            var random = new Random(seed);
            return [.. Enumerable.Range(0, 30).Select(_ => looks.GetRandomTextureSkin(random))];
        }

        List<int> draws = Rounds(21);

        Assert.Equal(draws, Rounds(21));
        // Two uniform shuffles of ten textures match by chance once in 10! = 3,628,800, and the
        // fixed seed keeps the outcome the same on each run.
        Assert.NotEqual(draws[..10], draws[10..20]);
        Assert.NotEqual(draws[10..20], draws[20..30]);
    }

    [Fact]
    public void WithoutASourceTheWorldsSeededRandomShufflesTheTextures()
    {
        List<int> fromWorld, fromSeed;
        using (var world = new World(seed: 5))
        {
            DataTextureSkin looks = Looks(12);
            // The draws must be collected inside the using block, because without a Random
            // argument they need the world alive.
            fromWorld = [.. Enumerable.Range(0, 12).Select(_ => looks.GetRandomTextureSkin())];
        }
        DataTextureSkin seeded = Looks(12);
        var random = new Random(5);
        fromSeed = [.. Enumerable.Range(0, 12).Select(_ => seeded.GetRandomTextureSkin(random))];

        Assert.Equal(fromSeed, fromWorld);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void TheFirstLevelsAlwaysUseTextureSetZeroAndDrawNothing(int level)
    {
        DataTextureSkin looks = Looks(4, textureLists: 7);
        var random = new Random(2);

        for (int i = 0; i < 10; i++)
            Assert.Equal(0, looks.GetRandomTextureListSkin(level, random));
        // A null order shows that the early levels return 0 without building or advancing the
        // shuffle, so a later draw is not disturbed.
        Assert.Null(looks.listRandom);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(40)]
    public void FromLevelSixTextureSetsAreDrawnEachOnceAcrossTheWholeList(int level)
    {
        DataTextureSkin looks = Looks(4, textureLists: 7);
        var random = new Random(9);
        // Leaves an order over four textures in place, so the set draws below have to replace one
        // of the wrong length and not merely build the first.
        looks.GetRandomTextureSkin(random);

        // The two draws share one order, so switching to the seven sets rebuilds it over seven indices.
        int[] drawn = [.. Enumerable.Range(0, 7).Select(_ => looks.GetRandomTextureListSkin(level, random))];

        Assert.Equal(Enumerable.Range(0, 7), drawn.Order());
        Assert.Equal(7, looks.listRandom!.Count);
    }

    [Fact]
    public void ResettingStartsANewRoundAtOnce()
    {
        DataTextureSkin looks = Looks(5);
        var random = new Random(3);
        looks.GetRandomTextureSkin(random);
        looks.GetRandomTextureSkin(random);

        // Three indices of the old order are still unused. Without the reset, the five draws below
        // would take those three and then two from a new order, which could repeat some of them.
        looks.ResetListRandom(random);
        int[] drawn = [.. Enumerable.Range(0, 5).Select(_ => looks.GetRandomTextureSkin(random))];

        Assert.Equal(Enumerable.Range(0, 5), drawn.Order());
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 1)]
    [InlineData(8, 77)]
    [InlineData(12, 4)]
    public void WheelSlotsStayInRangeAndEveryOneComesUp(int slots, int seed)
    {
        DataLuckyWheel wheel = Wheel(slots);
        var random = new Random(seed);

        int[] hits = new int[slots];
        for (int i = 0; i < 200 * slots; i++)
        {
            int slot = wheel.GetIdLuckyWheel(random);
            Assert.InRange(slot, 0, slots - 1);
            hits[slot]++;
        }

        // Uniform draws: 200 expected per slot; a slot under 120 would mean a skewed or stuck draw.
        Assert.All(hits, count => Assert.True(count > 120, $"a slot came up only {count} times in {200 * slots}"));
    }

    [Fact]
    public void WheelDrawsReplayUnderASeedAndFollowTheWorldWithoutOne()
    {
        DataLuckyWheel wheel = Wheel(8);
        // The same wheel serves each call, so equal results under one seed also show that a draw
        // leaves nothing behind in the wheel that alters later ones.
        int[] Draws(Random random) => [.. Enumerable.Range(0, 50).Select(_ => wheel.GetIdLuckyWheel(random))];

        int[] fromWorld;
        using (var world = new World(seed: 13))
            fromWorld = [.. Enumerable.Range(0, 50).Select(_ => wheel.GetIdLuckyWheel())];

        Assert.Equal(Draws(new Random(13)), Draws(new Random(13)));
        Assert.Equal(Draws(new Random(13)), fromWorld);
        Assert.NotEqual(Draws(new Random(13)), Draws(new Random(14)));
    }
}
