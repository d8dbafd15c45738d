using Outgrow.Game.Core;

namespace Outgrow.Game.Characters;

/// <summary>The Doll figure: the same character with its own attack and victory pose choices.</summary>
public class CharacterDoll : Character
{
    public override bool IsDoll => true;

    public override void Attack()
    {
        base.Attack();
        SetInteger(CharacterAction.AtkOption, World.Random.Next(0, 3));
    }

    public override void OnLevelEnd(LevelResult result)
    {
        base.OnLevelEnd(result);
        SetInteger(CharacterAction.VictoryOption, World.Random.Next(1, 10));
    }
}
