using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Tests.Timing;

public class FixedStepTests
{
    private sealed class Counter : Component, IFixedUpdatable
    {
        public int Steps;
        public void OnFixedUpdate() => Steps++;
    }

    [Theory]
    // frame time, frames, expected fixed steps in total
    [InlineData(1f / 60, 60, 50)]      // fast frames: some frames run no step
    [InlineData(0.02f, 100, 100)]      // exactly one step per frame
    [InlineData(0.05f, 20, 50)]        // slow frames: two or three steps each, the remainder carried over
    [InlineData(0.25f, 4, 20)]         // stalls: capped by the longest accepted frame (0.1 s) and steps per frame (5)
    [InlineData(1f / 240, 240, 50)]    // very fast frames
    public void FixedStepsFollowScaledTimeUnderSlowAndFastFrames(float frame, int frames, int expected)
    {
        using var world = new World();
        var counter = new GameObject(world, "c", null).AddComponent(new Counter());
        world.Step(0f); // run Start
        for (int i = 0; i < frames; i++)
            world.Step(frame);
        Assert.Equal(expected, counter.Steps);
    }

    [Fact]
    public void PausedTimeRunsNoStepsButUnscaledTimeAdvances()
    {
        using var world = new World();
        var counter = new GameObject(world, "c", null).AddComponent(new Counter());
        world.Step(0f);
        world.Time.TimeScale = 0f;
        for (int i = 0; i < 30; i++)
            world.Step(1f / 60);
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0f, world.Time.Time);
        Assert.Equal(0.5f, world.Time.UnscaledTime, 3);
    }

    [Fact]
    public void SameSeedAndFrameTimesGiveTheSameDraws()
    {
        static List<int> Run()
        {
            using var world = new World(seed: 42);
            var draws = new List<int>();
            for (int i = 0; i < 10; i++)
            {
                world.Step(1f / 60);
                draws.Add(world.Random.Next(1000));
            }
            return draws;
        }
        Assert.Equal(Run(), Run());
    }
}
