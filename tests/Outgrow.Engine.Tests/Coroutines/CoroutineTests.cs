using System.Collections;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Tests.Coroutines;

public class CoroutineTests
{
    private sealed class Host : Component { }

    private static (World world, Host host) Setup()
    {
        var world = new World();
        var host = new GameObject(world, "host", null).AddComponent(new Host());
        world.Step(0f);
        return (world, host);
    }

    private static IEnumerator Sequence(List<string> log, World world, object wait)
    {
        log.Add($"begin@{world.Time.FrameCount}");
        yield return wait;
        log.Add($"resumed@{world.Time.FrameCount}");
    }

    [Fact]
    public void WaitsResumeOnTheRightFrame()
    {
        var (world, host) = Setup();
        using (world)
        {
            var log = new List<string>();
            // At 1/10 s per frame: 0.25 scaled seconds end during frame 4 after the start frame.
            host.StartCoroutine(Sequence(log, world, new WaitForSeconds(0.25f)));
            for (int i = 0; i < 5; i++)
                world.Step(0.1f);
            Assert.Equal(["begin@1", "resumed@4"], log);
        }
    }

    [Fact]
    public void ZeroSecondWaitStillLastsUntilTheNextFrame()
    {
        var (world, host) = Setup();
        using (world)
        {
            var log = new List<string>();
            world.Update(0.1f);
            host.StartCoroutine(Sequence(log, world, new WaitForSeconds(0f)));
            world.EndFrame();
            Assert.Equal(["begin@2"], log);
            world.Step(0.1f);
            Assert.Equal(["begin@2", "resumed@3"], log);
        }
    }

    [Fact]
    public void ScaledWaitsStopWhilePausedAndRealtimeWaitsDoNot()
    {
        var (world, host) = Setup();
        using (world)
        {
            var scaled = new List<string>();
            var real = new List<string>();
            host.StartCoroutine(Sequence(scaled, world, new WaitForSeconds(0.1f)));
            host.StartCoroutine(Sequence(real, world, new WaitForSecondsRealtime(0.1f)));
            world.Time.TimeScale = 0f;
            for (int i = 0; i < 10; i++)
                world.Step(0.05f);
            Assert.Single(scaled);
            Assert.Equal(2, real.Count);
        }
    }

    [Fact]
    public void DisablingOrDestroyingTheOwnerStopsItsSequences()
    {
        var (world, host) = Setup();
        using (world)
        {
            var log = new List<string>();
            Coroutine a = host.StartCoroutine(Sequence(log, world, null!));
            host.Enabled = false;
            world.Step(0.1f);
            Assert.False(a.IsRunning);
            Assert.Single(log);

            host.Enabled = true;
            Coroutine b = host.StartCoroutine(Sequence(log, world, new WaitForSeconds(1f)));
            world.Destroy(host.GameObject);
            world.Step(0.1f);
            Assert.False(b.IsRunning);
            Assert.Equal(0, world.Coroutines.ActiveCount);
        }
    }

    [Fact]
    public void NestedSequencesConditionsAndEndOfFrameRunInOrder()
    {
        var (world, host) = Setup();
        using (world)
        {
            var log = new List<string>();
            bool gate = false;
            IEnumerator Inner()
            {
                log.Add("inner");
                yield return null;
                log.Add("inner done");
            }
            IEnumerator Outer()
            {
                yield return Inner();
                log.Add("after inner");
                yield return new WaitUntil(() => gate);
                log.Add("gate");
                yield return new WaitForEndOfFrame();
                log.Add("end of frame");
            }
            host.StartCoroutine(Outer());
            world.Step(0.1f);
            world.Step(0.1f);
            Assert.Equal(["inner", "inner done", "after inner"], log);
            gate = true;
            world.Update(0.1f);
            Assert.Equal("gate", log[^1]);
            world.EndFrame();
            Assert.Equal("end of frame", log[^1]);
        }
    }
}
