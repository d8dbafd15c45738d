using System.Numerics;
using Outgrow.Game.Characters;

namespace Outgrow.Game.AI;

/// <summary>Stands still and attacks.</summary>
public sealed class AIAttack : AIMover
{
    public AIAttack(Character character) : base(character) { }

    public override void Move()
    {
        base.Move();
        SetMovingState(false);
        agent.SetDestination(character.Transform.Position);
        character.Attack();
    }

    public override Vector3 GetNextPosition() => character.Transform.Position;
}
