using Outgrow.Engine.UI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public class HudAllocationTests
{
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 900;

    /// <summary>
    /// Play with the shipped screens: once the caches are warm, a frame in which nobody dies and no state
    /// changes allocates nothing, whether the level bar counts players or a clock ticks across seconds.
    /// A kill before the warm-up runs the kill banner and the counter's tween through once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayFramesWithoutEventsAllocateNothing(bool timed)
    {
        using var f = new ScreenFixture(opponents: 3, configure: level =>
        {
            level.isTimeLevel = timed;
            level.levelTime = 90f;
        });
        f.Play();
        Character player = f.Flow.Level.player!;
        Character victim = f.Flow.Level.characters.First(c => c is not null && c != player)!;
        player.Kill(victim);
        f.Step(WarmupFrames);

        int eventFrame = -1, frame = 0;
        void OnEvent() => eventFrame = frame;
        Action<Character> onDie = _ => OnEvent();
        Action<GameState> onState = _ => OnEvent();
        Character.OnDie += onDie;
        f.Game.GameStateController.StateChanged += onState;
        UiText label = f.Ui.LevelInfoDisplay!.killCounter!.percentageText!;
        string labelBefore = label.Text;
        var allocating = new List<(int Frame, long Bytes)>();
        try
        {
            for (frame = 0; frame < MeasuredFrames; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.Flow.World.Step(Flow.FlowFixture.Frame);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes != 0 && eventFrame != frame)
                    allocating.Add((frame, bytes));
            }
        }
        finally
        {
            Character.OnDie -= onDie;
            f.Game.GameStateController.StateChanged -= onState;
        }

        Assert.Equal(GameState.IN_GAME, f.Flow.State);
        Assert.Equal(-1, eventFrame);
        Assert.Empty(allocating);
        if (timed)
            Assert.NotEqual(labelBefore, label.Text);   // the clock ticked through the measured seconds
        else
            Assert.Equal(UIKillCounter.PlayersLeftFormat.Replace("{0}", "2", StringComparison.Ordinal), label.Text);
    }
}
