using Outgrow.Game.Characters;

namespace Outgrow.Game.AI;

/// <summary>What moves a figure one step at a time, and tells whether it moved.</summary>
public interface IMovable
{
    event Action<Character>? OnStandingStill;
    event Action<Character>? OnMoving;

    void Move();
}
