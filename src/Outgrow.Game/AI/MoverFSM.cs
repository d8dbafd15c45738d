using Outgrow.Game.Characters;

namespace Outgrow.Game.AI;

/// <summary>
/// The one mover: a small machine of move behaviours. Each step the active behaviour may hand over through its
/// first transition that holds, and the (new) active behaviour moves the figure in the same step.
/// </summary>
public sealed class MoverFSM : IMovable, IDisposable
{
    private readonly Character character;
    private readonly MoveBehaviour[] moveBehaviours;
    private readonly Action<Character> standingHandler;
    private readonly Action<Character> movingHandler;
    private MoveBehaviour activeMoveBehaviour;

    public MoverFSM(Character character)
    {
        this.character = character;
        moveBehaviours = GetMoveBehaviours(character);
        activeMoveBehaviour = moveBehaviours[0];
        standingHandler = c => OnStandingStill?.Invoke(c);
        movingHandler = c => OnMoving?.Invoke(c);
        foreach (MoveBehaviour b in moveBehaviours)
        {
            b.OnStandingStill += standingHandler;
            b.OnMoving += movingHandler;
        }
    }

    public event Action<Character>? OnStandingStill;
    public event Action<Character>? OnMoving;

    public Character Character => character;

    public IReadOnlyList<MoveBehaviour> MoveBehaviours => moveBehaviours;

    public MoveBehaviour ActiveMoveBehaviour => activeMoveBehaviour;

    /// <summary>The player steers with the stick; every other figure patrols and attacks on its own.</summary>
    public static MoveBehaviour[] GetMoveBehaviours(Character character)
    {
        if (character.IsPlayer)
            return [new ManualMover(character)];
        _ = character.NavMeshAgent;
        var patroller = new AIPatroller(character);
        var attack = new AIAttack(character);
        patroller.AddTransition(new AttackTransition(patroller, attack));
        attack.AddTransition(new AttackOverTransition(attack, patroller));
        return [patroller, attack];
    }

    /// <summary>
    /// Back to the first behaviour, for a figure renewed for a new level. An attack cannot outlive its level, and a
    /// figure left standing in the attack behaviour would stand for ever on a level where the AI may not attack.
    /// </summary>
    public void Reset() => activeMoveBehaviour = moveBehaviours[0];

    public void Move()
    {
        activeMoveBehaviour = (MoveBehaviour)activeMoveBehaviour.GetNextBehaviour();
        activeMoveBehaviour.Move();
    }

    /// <summary>Lets the behaviours drop their subscriptions to game-wide events when the figure goes away.</summary>
    public void Dispose()
    {
        foreach (MoveBehaviour b in moveBehaviours)
            (b as IDisposable)?.Dispose();
    }
}
