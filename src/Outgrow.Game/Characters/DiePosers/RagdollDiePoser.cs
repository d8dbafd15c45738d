using System.Numerics;
using Outgrow.Engine.Physics;

namespace Outgrow.Game.Characters.DiePosers;

/// <summary>One push of a blown rag doll: at a part, along the line from the killer bent by <see cref="hitBend"/>.</summary>
public sealed class HitCollider
{
    public RagdollPart? collider;
    public float hitForce = 20f;

    /// <summary>Added to the unit direction from the killer (an upward bend throws the body up as well as away).</summary>
    public Vector3 hitBend;
}

/// <summary>
/// The rag doll blown away: each hit part is pushed along the line from the killer to the pose, bent as authored,
/// from its point nearest the killer, rather than out from that point. The body, its joints, its settling and its
/// reuse are the other rag doll's.
/// </summary>
public class RagdollDiePoser : Characters.RagdollDiePoser
{
    public HitCollider[] hitColliders = [];

    public override void Initialize(Character? killer, Character decedent)
    {
        if (!Falls)
        {
            Settle();
            return;
        }
        Assemble();
        // Without a killer (a fall into a dead zone) the body goes over backwards.
        Vector3 away = killer is null ? -Transform.Forward : Transform.Position - killer.Transform.Position;
        away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : -Transform.Forward;
        foreach (HitCollider hit in hitColliders)
        {
            if (hit.collider?.body?.Body is not { } body)
                continue;
            Vector3 point = killer is null ? body.Position : hit.collider.shape!.Collider.ClosestPoint(killer.Transform.Position);
            body.AddForceAtPosition((away + hit.hitBend) * hit.hitForce, point, ForceMode.VelocityChange);
        }
    }
}
