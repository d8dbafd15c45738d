using Outgrow.Engine.Navigation;
using Outgrow.Game.AI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Services.Analytics;

namespace Outgrow.Game.Objects;

/// <summary>
/// A pick-up that runs away: a body of its own wanders the navigation mesh and flees whoever comes within hearing,
/// at 10 units a second (more with the speed upgrade). Taken or away, its agent is off and it does not move.
/// </summary>
public sealed class PanicCollectible : Collectible
{
    /// <summary>How near a figure must come before the pick-up hears it. A bare body hears at 1, inside its own pick-up reach, so it could never flee.</summary>
    public float hearingRadius = 6f;

    public Character? character;

    private NavMeshAgent? agent;
    private MoveBehaviour? activeMoveBehaviour;
    private AIPatroller? patroller;
    private AIMover[] behaviours = [];

    public MoveBehaviour? ActiveMoveBehaviour => activeMoveBehaviour;

    protected override void Awake()
    {
        base.Awake();
        if (character is null)
            return;
        agent = character.NavMeshAgent;
        agent.Enabled = false;
    }

    protected override void Start()
    {
        if (character is null || patroller is not null)
            return;
        float Hearing() => hearingRadius;
        patroller = new AIPatroller(character);
        var panic = new AIPanic(character);
        var finish = new AIFinishPath(character);
        patroller.AddTransition(new PanicTransition(patroller, panic, Hearing));
        panic.AddTransition(new PanicOverTransition(panic, finish));
        finish.AddTransition(new AIDestinationReachedTransision(finish, patroller));
        finish.AddTransition(new PanicTransition(finish, panic, Hearing));
        behaviours = [patroller, panic, finish];
        activeMoveBehaviour = patroller;
        if (IsAlive)
            SwitchAgentOn();
    }

    public override void OnUpdate()
    {
        if (activeMoveBehaviour is null || agent is not { Enabled: true } || !IsAlive)
            return;
        activeMoveBehaviour = (MoveBehaviour)activeMoveBehaviour.GetNextBehaviour();
        activeMoveBehaviour.Move();
    }

    public override void GetCollected(Collector? collector)
    {
        base.GetCollected(collector);
        if (agent is { IsDestroyed: false })
            agent.Enabled = false;
        if (collector?.Owner is { IsPlayer: true } && GameManager.Instance is { } game)
            Analytics.OnPrismCollected(game.CurrentLevel);
    }

    public override void Respawn()
    {
        base.Respawn();
        SwitchAgentOn();
    }

    private void SwitchAgentOn()
    {
        if (agent is not { IsDestroyed: false } a)
            return;
        a.Enabled = true;
        a.Warp(Transform.Position);
    }

    // The behaviours listen to game-wide events; a destroyed pick-up's must not linger there.
    protected override void OnDestroy()
    {
        foreach (AIMover b in behaviours)
            b.Dispose();
    }
}
