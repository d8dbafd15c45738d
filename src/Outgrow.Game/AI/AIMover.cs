using Outgrow.Engine.Navigation;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;

namespace Outgrow.Game.AI;

/// <summary>Base of the behaviours that move a figure with its navigation agent; the agent stops at the figure's death and at level end.</summary>
public abstract class AIMover : MoveBehaviour, IDisposable
{
    protected readonly NavMeshAgent agent;
    private readonly Action<Character> dieHandler;
    private readonly Action<LevelResult> levelEndHandler;
    private GameManager? levelEndSource;

    protected AIMover(Character character) : base(character)
    {
        agent = character.NavMeshAgent;
        dieHandler = StopMoving;
        levelEndHandler = StopMoving;
        Character.OnDie += dieHandler;
        if (GameManager.Instance is { } gm && gm.World == character.World)
        {
            gm.OnLevelEnd += levelEndHandler;
            levelEndSource = gm;
        }
    }

    public NavMeshAgent Agent => agent;

    /// <summary>Resumes a stopped agent, matches its speed to the figure's and remembers where the step began.</summary>
    public override void Move()
    {
        if (agent.IsStopped)
            agent.IsStopped = false;
        agent.Speed = character.Speed;
        previousPosition = character.Transform.Position;
    }

    public void StopMoving(Character dead)
    {
        if (dead == character && agent.IsOnNavMesh)
            agent.IsStopped = true;
    }

    public void StopMoving(LevelResult levelResult)
    {
        _ = levelResult;
        if (agent.IsDestroyed)
        {
            UnsubscribeLevelEnd();
            return;
        }
        if (agent.IsOnNavMesh)
            agent.IsStopped = true;
    }

    public void Dispose()
    {
        Character.OnDie -= dieHandler;
        UnsubscribeLevelEnd();
        GC.SuppressFinalize(this);
    }

    private void UnsubscribeLevelEnd()
    {
        if (levelEndSource is not null)
            levelEndSource.OnLevelEnd -= levelEndHandler;
        levelEndSource = null;
    }

    protected double Now => character.World.Time.Time;
}
