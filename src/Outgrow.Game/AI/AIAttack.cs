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
        // Standing still: ask for a new (empty) path only when the agent still aims elsewhere, not every step.
        Vector3 here = character.Transform.Position;
        if (Vector3.DistanceSquared(agent.Destination, here) > 0.01f)
            agent.SetDestination(here);
        character.Attack();
    }

    public override Vector3 GetNextPosition() => character.Transform.Position;
}
