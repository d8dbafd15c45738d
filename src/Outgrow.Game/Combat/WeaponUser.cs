using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Combat;

/// <summary>The component on a held weapon model: it plays the attack effect at the hit moment.</summary>
public class WeaponUser : Component
{
    /// <summary>A second model whose effect plays together with this one.</summary>
    public WeaponUser? subWeaponUser;

    public PresetPositioner? presetPositioner;

    /// <summary>The attack effect template; copies appear at <see cref="fxAnchor"/> (the model itself when unset).</summary>
    public Template? fx;

    public Transform? fxAnchor;

    /// <summary>Which model this is.</summary>
    public WeaponType weaponType;

    /// <summary>An extra effect spawned when the attack starts.</summary>
    public Template? specialFx;

    public GameObject? newFx;

    public WeaponType WeaponType => weaponType;

    protected override void Awake() => presetPositioner ??= GetComponent<PresetPositioner>();

    /// <summary>Where effects of this model appear: the anchor's placement, or the model's.</summary>
    public Transform FxPose => fxAnchor ?? Transform;

    public virtual void OnAttackFrame()
    {
        if (fx is not null)
        {
            Transform pose = FxPose;
            GameObject copy = SimplePool.Spawn(fx, pose.Position, pose.Rotation, false);
            copy.Transform.SetParent(PrefabStorage.HolderOf(World), true);
            copy.Transform.LocalScale = pose.LossyScale;
            copy.SetActive(true);
            newFx = copy;
        }
        subWeaponUser?.OnAttackFrame();
    }
}

/// <summary>The Captain's model: its effect lands on the floor below where it appears, lifted by a set height.</summary>
public sealed class CaptainWeaponUser : WeaponUser
{
    public float distanceFromGround = 4f;

    public override void OnAttackFrame()
    {
        base.OnAttackFrame();
        if (fx is null || newFx is null)
            return;
        newFx.Transform.Rotation = Quaternion.Identity;
        PhysicsWorld physics = PhysicsScene.Of(World).Physics;
        if (physics.Raycast(newFx.Transform.Position, -Vector3.UnitY, out RaycastHit hit, 3f, Layers.Mask(Layers.Default)))
            newFx.Transform.Position = hit.Point + new Vector3(0f, distanceFromGround, 0f);
    }
}
