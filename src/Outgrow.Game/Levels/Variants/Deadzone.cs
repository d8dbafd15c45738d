using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Game.Characters;

namespace Outgrow.Game.Levels.Variants;

/// <summary>
/// Water or a hole past the map's edge: the player falling in dies with no killer; nothing else is touched. The
/// area lies off the navigation mesh, so the computer's figures never walk there. Figures carry no trigger
/// collider, so the area also checks the level's figures itself each frame.
/// </summary>
public sealed class Deadzone : Component, ITriggerListener, IUpdatable
{
    public const string PlayerTag = "Player";

    /// <summary>The area's width (local X) by depth (local Z).</summary>
    public Vector2 size = new(4f, 4f);

    public void OnTriggerEnter(ColliderComponent trigger, ColliderComponent other)
    {
        if (!other.GameObject.CompareTag(PlayerTag))
            return;
        Character? character = other.GetComponent<Character>() ?? other.GetComponentInParent<Character>();
        character?.Die();
    }

    public void OnTriggerExit(ColliderComponent trigger, ColliderComponent other) { }

    public bool IsWithin(Vector3 position)
    {
        position.Y = Transform.Position.Y;
        Vector3 local = Transform.InverseTransformPoint(position);
        return MathF.Abs(local.X) <= size.X / 2f && MathF.Abs(local.Z) <= size.Y / 2f;
    }

    public void OnUpdate()
    {
        if (LevelManager.Of(World) is not { } level)
            return;
        Character[] characters = level.characters;
        for (int i = 0; i < characters.Length; i++)
        {
            Character? c = characters[i];
            if (c is { IsDestroyed: false, IsAlive: true } && c.GameObject.CompareTag(PlayerTag) && IsWithin(c.Transform.Position))
                c.Die();
        }
    }
}
