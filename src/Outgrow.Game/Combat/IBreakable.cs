using System.Numerics;
using Outgrow.Engine.Physics;

namespace Outgrow.Game.Combat;

/// <summary>What the attack areas need of a prop that breaks: its footprint box and the break itself.</summary>
public interface IBreakable
{
    /// <summary>The footprint; a disabled collider means the prop is already broken and is skipped.</summary>
    BoxColliderComponent? Collider { get; }

    bool IsBreakableDestroyed { get; }

    void Break(Vector3 impactPoint);
}
