/*
 * Checks how a behaviour picks its successor: its transitions are asked in the order they were
 * added, the first that holds gives the next behaviour, and with none the behaviour stays itself.
 * Counting conditions show how far the search went.
 */
using Outgrow.Game.AI;

namespace Outgrow.Game.Tests.Core;

public class TransitionTests
{
    private sealed class Behaviour : CharacterBehaviour
    {
    }

    private sealed class Condition(CharacterBehaviour start, CharacterBehaviour end, bool holds) : Transition(start, end)
    {
        public int evaluations;

        public override bool IsConditionFullfilled()
        {
            evaluations++;
            return holds;
        }
    }

    // Conditions of the transitions in the order they were added; expected: index of the transition
    // followed (-1: stay) and how many were evaluated.
    [Theory]
    [InlineData("", -1, 0)]
    [InlineData("F", -1, 1)]
    [InlineData("FFF", -1, 3)]
    [InlineData("T", 0, 1)]
    [InlineData("FTT", 1, 2)]
    [InlineData("TTF", 0, 1)]
    [InlineData("FFT", 2, 3)]
    public void FirstTransitionThatHoldsIsFollowedAndLaterOnesAreNotEvaluated(string conditions, int followed, int evaluated)
    {
        var from = new Behaviour();
        var transitions = new List<Condition>();
        // "FTT" makes three transitions: the first fails, the second holds and is followed (index
        // 1), and the third is not asked, so two evaluations are counted.
        foreach (char holds in conditions)
        {
            // Each transition gets an end of its own, so the identity of the result tells which
            // one was followed.
            var t = new Condition(from, new Behaviour(), holds == 'T');
            transitions.Add(t);
            from.AddTransition(t);
        }

        CharacterBehaviour next = from.GetNextBehaviour();

        Assert.Same(followed < 0 ? from : transitions[followed].End, next);
        Assert.Equal(evaluated, transitions.Sum(t => t.evaluations));
        Assert.All(transitions, t => Assert.Same(from, t.Start));
    }
}
