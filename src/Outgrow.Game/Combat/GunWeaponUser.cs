using System.Numerics;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Combat;

/// <summary>
/// The Gunner's model: besides its hit effect it fires a visible shot, a muzzle flash, a tracer to where the shot
/// ends and a puff there. All three come from the shared pool, so a shot allocates nothing once the pool is warm.
/// </summary>
public sealed class GunWeaponUser : WeaponUser
{
    public Template? muzzleFlash;

    /// <summary>A <see cref="ShotTracer"/> template, stretched from the muzzle to the shot's end.</summary>
    public Template? tracer;

    public Template? impactPuff;

    /// <summary>Where the next shot ends, set by the weapon just before the hit moment; the muzzle's forward line when unset.</summary>
    public Vector3? shotEnd;

    /// <summary>How far an unaimed shot flies from the muzzle.</summary>
    public float defaultReach = 6f;

    public override void OnAttackFrame()
    {
        base.OnAttackFrame();
        Transform pose = FxPose;
        Vector3 muzzle = pose.Position;
        Vector3 end = shotEnd ?? muzzle + (pose.Forward * defaultReach);
        shotEnd = null;
        Vector3 dir = end - muzzle;
        Quaternion aim = dir.LengthSquared() > 1e-6f ? Mathf.LookRotation(Vector3.Normalize(dir)) : pose.Rotation;
        Transform holder = PrefabStorage.HolderOf(World);
        if (muzzleFlash is not null)
            Place(SimplePool.Spawn(muzzleFlash, muzzle, aim, false), holder);
        if (tracer is not null)
        {
            GameObject t = SimplePool.Spawn(tracer, muzzle, aim, false);
            t.Transform.SetParent(holder, true);
            t.SetActive(true);
            t.GetComponent<ShotTracer>()?.Fire(muzzle, end);
        }
        if (impactPuff is not null)
            Place(SimplePool.Spawn(impactPuff, end, aim, false), holder);
    }

    private static void Place(GameObject copy, Transform holder)
    {
        copy.Transform.SetParent(holder, true);
        copy.SetActive(true);
    }
}

/// <summary>
/// A thin streak along its local forward from 0 to 1, stretched to the shot's length; it fades out in
/// <see cref="lifetime"/> seconds of game time and goes back to the pool.
/// </summary>
public sealed class ShotTracer : Component, IUpdatable
{
    public float lifetime = 0.1f;
    public float thickness = 0.09f;
    public Color color = new(1f, 0.85f, 0.45f, 1f);

    private double startedAt;
    private bool flying;

    public bool IsFlying => flying;

    /// <summary>Lays the streak from <paramref name="from"/> to <paramref name="to"/> and starts its fade.</summary>
    public void Fire(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float length = d.Length();
        Transform.Position = from;
        if (length > 1e-3f)
            Transform.Rotation = Mathf.LookRotation(d / length);
        Transform.LocalScale = new Vector3(thickness, thickness, MathF.Max(length, 1e-3f));
        startedAt = World.Time.Time;
        flying = true;
        Tint(1f);
    }

    protected override void OnDisable() => flying = false;

    public void OnUpdate()
    {
        if (!flying)
            return;
        float t = (float)((World.Time.Time - startedAt) / lifetime);
        if (t >= 1f)
        {
            flying = false;
            SimplePool.Despawn(GameObject);
            return;
        }
        Tint(1f - t);
    }

    private void Tint(float alpha)
    {
        MeshRenderer? r = GetComponent<MeshRenderer>();
        r?.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, color.WithAlpha(color.A * alpha));
    }
}
