using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Game.Characters;

namespace Outgrow.Game.Levels.Variants;

/// <summary>A hole or water at the map's edge: the player falling in dies with no killer; nothing else is touched.</summary>
public sealed class Deadzone : Component, ITriggerListener
{
    public const string PlayerTag = "Player";

    public void OnTriggerEnter(ColliderComponent trigger, ColliderComponent other)
    {
        if (!other.GameObject.CompareTag(PlayerTag))
            return;
        Character? character = other.GetComponent<Character>() ?? other.GetComponentInParent<Character>();
        character?.Die();
    }

    public void OnTriggerExit(ColliderComponent trigger, ColliderComponent other) { }
}
