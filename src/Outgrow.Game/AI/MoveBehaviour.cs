using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;

namespace Outgrow.Game.AI;

/// <summary>Base of the behaviours that move a figure: the moving and standing events, the run animation and smoke puffs.</summary>
public abstract class MoveBehaviour : CharacterBehaviour
{
    /// <summary>Seconds between smoke puffs while moving.</summary>
    public const float SmokeInterval = 2f;

    /// <summary>Puffs appear this far above where the figure stood.</summary>
    public const float SmokeHeight = 1.5f;

    protected readonly CharacterMoverComponent? capsule;
    protected double lastProducedSmokeTime = double.MinValue;
    protected Vector3 previousPosition;

    protected MoveBehaviour(Character character) : base(character) => capsule = character.capsule;

    public event Action<Character>? OnStandingStill;
    public event Action<Character>? OnMoving;

    public Vector3 PreviousPosition => previousPosition;

    /// <summary>A vector whose meaning each behaviour defines.</summary>
    public virtual Vector3 GetNextPosition() => Vector3.Zero;

    public virtual void Move() => previousPosition = character.Transform.Position;

    public void SetMovingState(bool isMoving)
    {
        if (isMoving)
        {
            OnMoving?.Invoke(character);
            SpawnSmoke(previousPosition);
            character.SetBool(CharacterAction.Run, character.Speed > 0f);
        }
        else
        {
            OnStandingStill?.Invoke(character);
            lastProducedSmokeTime = double.MinValue;
            character.SetBool(CharacterAction.Run, false);
        }
    }

    /// <summary>A puff from the shared pool where the figure stood, at most one per interval.</summary>
    public void SpawnSmoke(Vector3 position)
    {
        double now = character.World.Time.Time;
        // MinValue would overflow the difference; it means "never".
        if (lastProducedSmokeTime != double.MinValue && now - lastProducedSmokeTime <= SmokeInterval)
            return;
        if (character.SmokeMovementFX is { } smoke)
            SimplePool.Spawn(smoke, position + new Vector3(0f, SmokeHeight, 0f), Quaternion.Identity, true);
        lastProducedSmokeTime = now;
    }

    /// <summary>Moves the capsule by a horizontal velocity for one step, with gravity and sliding along walls.</summary>
    protected void MoveCapsule(Vector3 velocity, float dt)
    {
        Transform t = character.Transform;
        if (capsule is { IsDestroyed: false, Enabled: true, Mover: { } mover })
        {
            mover.Position = t.Position;
            mover.SimpleMove(velocity, dt);
            t.Position = mover.Position;
            character.PushLooseObjects();
        }
        else
        {
            t.Position += velocity * dt;
        }
    }
}
