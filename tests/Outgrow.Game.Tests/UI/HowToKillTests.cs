/*
 * Checks the looping hand hint of the tutorial level by sampling its position, scale and alpha at
 * set times of its animation. The test steps to absolute times on hint.action.Clock, which runs on
 * across passes, so frame rounding does not build up from one pass to the next. It then feeds a
 * touch press and release, and last leaves play to see the text hidden.
 */
using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public class HowToKillTests
{
    private static (float X, float Scale, float Alpha) Hand(Tutorial_HowToKill hint) =>
        (hint.handRectTransform!.AnchoredPosition.X, hint.handRectTransform.Transform.LocalScale.X, hint.handImg!.Color.W);

    [Fact]
    public void TheHandRepeatsItsPassUntilATouchIsReleasedAndHidesWhenPlayEnds()
    {
        using var f = new ScreenFixture(opponents: 2);
        Assert.Equal(LevelType.Tutorial, f.Game.DataLevel.levelType);
        Tutorial_HowToKill hint = f.Ui.TutorialHowToKill!;
        f.Play();
        Assert.True(hint.text!.ActiveSelf);
        Assert.False(f.Ui.ObjTutHand!.ActiveSelf);          // the joystick hand gives way
        Assert.Equal((-200f, 3f, 0f), Hand(hint));           // starts invisible, left, three times its size

        // Every 4.7 s: grown in and visible, halfway across, then back where it started.
        for (int pass = 0; pass < 2; pass++)
        {
            float start = pass * 4.7f;
            // Samples fall at 0.85, 1.5 and 2.8 s of each pass. For the second pass the first
            // target is 4.7 + 0.85 = 5.55 s on the clock.
            f.StepSeconds(start + 0.85f - hint.action!.Clock);
            Assert.Equal((-200f, 1f, 1f), Hand(hint));
            f.StepSeconds(0.65f);
            (float x, float scale, float alpha) = Hand(hint);
            Assert.InRange(x, -25f, 25f);
            Assert.Equal((1f, 1f), (scale, alpha));
            f.StepSeconds(1.3f);
            Assert.Equal((-200f, 3f, 0f), Hand(hint));
        }
        Assert.True(hint.action!.IsRunning);

        // A release mid-pass lets the pass finish and starts no other.
        f.StepSeconds(4.7f + 1.2f - hint.action.Clock);
        // Press and release are fed in separate frames, so that the input sees a touch end.
        f.Flow.World.Input.Feed(new Vector2(500, 900), true, []);
        f.Step();
        f.Flow.World.Input.Feed(new Vector2(500, 900), false, []);
        f.Step();
        Assert.True(hint.action.IsRunning);
        f.StepSeconds(4f);
        Assert.False(hint.action.IsRunning);
        // The second pass ends at 9.4 s; after this step about 11.4 s have gone by, so a third
        // pass would be 2 s old.
        f.StepSeconds(1.5f);
        Assert.Equal((-200f, 3f, 0f), Hand(hint));

        f.Game.GameStateController.ChangeState(GameState.PRE_GAME_OVER);
        Assert.False(hint.text.ActiveSelf);
    }
}
