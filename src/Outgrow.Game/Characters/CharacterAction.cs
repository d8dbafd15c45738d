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

/// <summary>
/// The animation hash of each <see cref="CharacterAction"/> name, all made when the table is first touched (a
/// figure's load): a name made on its first use in play allocated in that frame.
/// </summary>
public static class CharacterAnimatorHashedKey
{
    private static readonly int[] hashes = Build();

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
        return hashes[i];
    }

    private static int[] Build()
    {
        var table = new int[Enum.GetValues<CharacterAction>().Length];
        for (int i = 0; i < table.Length; i++)
            table[i] = Animator.StringToHash(((CharacterAction)i).ToString());
        return table;
    }
}
