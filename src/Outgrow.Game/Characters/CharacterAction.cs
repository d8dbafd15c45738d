using Outgrow.Engine.Animation;

namespace Outgrow.Game.Characters;

/// <summary>Names of the figure's animation parameters and states; each member's text is the name itself.</summary>
public enum CharacterAction
{
    Attack = 0,
    Tremble = 1,
    Victory = 2,
    Run = 3,
    Idle = 4,
    Die = 5,
    Action = 6,
    Skill = 7,
    Taunt = 8,
    TauntOption = 9,
    Jumping = 10,
    StartJump = 11,
    IsTauntAfterAttack = 12,
    VictoryAction = 13,
    IsLoopVictory = 14,
    RandomValue = 15,
    Jump = 16,
    VictoryOption = 17,
    AtkOption = 18,
}

/// <summary>The animation hash of each <see cref="CharacterAction"/> name, computed on first use and kept.</summary>
public static class CharacterAnimatorHashedKey
{
    private static readonly int[] hashes = BuildEmpty();
    private static readonly bool[] known = new bool[hashes.Length];

    // Every key is hashed up front: a figure's first jump or trigger of a kind then makes no name text during play.
    static CharacterAnimatorHashedKey()
    {
        foreach (CharacterAction action in Enum.GetValues<CharacterAction>())
            _ = action.ToAnimatorHashedKey();
    }

    public static int ToAnimatorHashedKey(this CharacterAction action)
    {
        int i = (int)action;
        if ((uint)i >= (uint)hashes.Length)
            return Animator.StringToHash(action.ToString());
        if (!known[i])
        {
            hashes[i] = Animator.StringToHash(action.ToString());
            known[i] = true;
        }
        return hashes[i];
    }

    private static int[] BuildEmpty() => new int[Enum.GetValues<CharacterAction>().Length];
}
