using System.Numerics;
using Common.FSM;
using Outgrow.Engine.Navigation;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.AI;

/// <summary>
/// Picks an escape point about 3 units away from the figure it flees, preferring straight away turned at random
/// by up to 59 degrees, at worst sideways; with every way blocked it faces the chaser and trembles.
/// </summary>
public sealed class AIPanic : AIMover
{
    public const float EscapeDistance = 3f;
    public const float ProbeDistance = 2.5f;

    private static readonly int TrembleHash = Outgrow.Engine.Animation.Animator.StringToHash("Tremble");
    // Read from the program's data: a static array would be made by the first panic of a run, in play.
    private static ReadOnlySpan<float> FallbackOffsets => [60f, -60f, 75f, -75f, 90f, -90f];

    // Offsets 0, -0, 1, -1, ... 59, -59, drawn without repeats; kept in one array so a panic allocates nothing.
    private readonly float[] candidates = new float[120];

    public AIPanic(Character character) : base(character) { }

    public Character? Chaser { get; set; }

    /// <summary>Set when the last panic found no way out (it then trembles in place).</summary>
    public bool IsCornered { get; private set; }

    public override void Move()
    {
        base.Move();
        GetNextPosition();
    }

    public override Vector3 GetNextPosition()
    {
        if (Chaser is not { } chaser)
            return agent.Destination;
        Vector3 dir = GetDirectionRun();
        if (dir != Vector3.Zero)
        {
            IsCornered = false;
            Vector3 target = character.Transform.Position + (dir * EscapeDistance);
            if (NavMeshSurface.Of(character.World) is { } surface && surface.SamplePosition(target, EscapeDistance, out NavMeshHit hit))
                agent.SetDestination(hit.Position);
            Chaser = null;
            return agent.Destination;
        }
        IsCornered = true;
        if (agent.IsOnNavMesh)
            agent.SetDestination(character.Transform.Position);
        Vector3 look = chaser.Transform.Position - character.Transform.Position;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-6f)
            character.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
        if (character.animator is { IsDestroyed: false, Controller: not null } animator)
            animator.SetTrigger(TrembleHash);
        return agent.Destination;
    }

    /// <summary>A free direction on the ground away from the chaser, or zero when every one is blocked within 2.5 units.</summary>
    public Vector3 GetDirectionRun()
    {
        if (Chaser is not { } chaser || NavMeshSurface.Of(character.World) is not { } surface)
            return Vector3.Zero;
        Vector3 me = character.Transform.Position;
        Vector3 away = me - chaser.Transform.Position;
        away.Y = 0f;
        float a0 = away.LengthSquared() > 1e-8f ? VectorUlti.GetAngleFromVector(Vector3.Normalize(away)) : 0f;
        for (int i = 0; i < 60; i++)
        {
            candidates[2 * i] = i;
            candidates[(2 * i) + 1] = -i;
        }
        int left = candidates.Length;
        Random random = character.World.Random;
        while (left > 0)
        {
            int pick = random.Next(0, left);
            float offset = candidates[pick];
            candidates[pick] = candidates[--left];
            if (IsFree(surface, me, a0 + offset, out Vector3 dir))
                return dir;
        }
        foreach (float offset in FallbackOffsets)
        {
            if (IsFree(surface, me, a0 + offset, out Vector3 dir))
                return dir;
        }
        return Vector3.Zero;
    }

    private static bool IsFree(NavMeshSurface surface, Vector3 from, float angle, out Vector3 dir)
    {
        float rad = angle * MathF.PI / 180f;
        dir = new Vector3(MathF.Cos(rad), 0f, MathF.Sin(rad));
        return !surface.Raycast(from, from + (dir * ProbeDistance), out _);
    }
}

/// <summary>Runs to the escape point the panic chose.</summary>
public sealed class AIFinishPath : AIMover
{
    public AIFinishPath(Character character) : base(character) { }

    public override void Move()
    {
        base.Move();
        GetNextPosition();
    }

    public override Vector3 GetNextPosition() => agent.NextPosition;
}

/// <summary>Fires when a figure comes within hearing: the nearest one heard becomes the panic's chaser.</summary>
public sealed class PanicTransition : Transition
{
    private readonly Func<float> hearingRadius;

    public PanicTransition(CharacterBehaviour start, AIPanic end, Func<float>? hearingRadius = null) : base(start, end) =>
        this.hearingRadius = hearingRadius ?? (() => start.Character.HearingRadius);

    public override bool IsConditionFullfilled()
    {
        if (FindTarget() is not { } target)
            return false;
        ((AIPanic)End).Chaser = target;
        return true;
    }

    /// <summary>
    /// The nearest living figure of the level within hearing, the earlier one in the level's list on a tie. Each
    /// figure's detection reduction shortens the range at which it is heard.
    /// </summary>
    public Character? FindTarget()
    {
        Character body = Start.Character;
        if (LevelManager.Of(body.World) is not { } level)
            return null;
        float r = hearingRadius();
        Vector3 p = body.Transform.Position;
        Character? best = null;
        float bestDistance = float.MaxValue;
        Character[] characters = level.characters;
        for (int i = 0; i < characters.Length; i++)
        {
            Character? c = characters[i];
            if (c is null || c.IsDestroyed || !c.IsAlive || c == body)
                continue;
            float range = MathF.Max(r - c.Collector.GetResource(CollectibleType.ReduceDetectRange), 0f);
            float d = Vector3.Distance(c.Transform.Position, p);
            if (d <= range && d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }
}

/// <summary>Leaves the panic once an escape point is chosen, or when the body is already where it would go.</summary>
public sealed class PanicOverTransition(AIPanic start, CharacterBehaviour end) : Transition(start, end)
{
    public override bool IsConditionFullfilled() =>
        start.Chaser is null || start.Agent.RemainingDistance < 0.4f;
}

/// <summary>Back to wandering once the destination is reached or cannot be reached at all.</summary>
public sealed class AIDestinationReachedTransision(AIMover start, AIMover end) : Transition(start, end)
{
    public override bool IsConditionFullfilled() =>
        start.Agent.RemainingDistance < 0.2f || start.Agent.PathStatus != NavPathStatus.Complete;
}
