using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Services;
using Outgrow.Game.UI;

namespace Outgrow.Game.Combat;

/// <summary>
/// A planted trap, taken from the pool: it lies on the floor until a figure other than its owner steps close, then
/// explodes and kills that figure on the owner's behalf. The outline shows on the player's own traps only.
/// </summary>
public sealed class Trap : Component
{
    /// <summary>Spawned where the trap explodes; its own scale is multiplied by the trap's.</summary>
    public Template? explosionFX;

    public const float DefaultRadius = 0.6f;

    /// <summary>Trigger radius at trap scale 1.</summary>
    public float radius = DefaultRadius;

    /// <summary>Marks the player's own traps.</summary>
    public GameObject? outline;

    private Character? owner;
    private Coroutine? delayed;
    private KeptRoutines<DelayedArgCall<Character?>>? detonations;

    /// <summary>The throw's arc, handed back at the trap's next throw rather than made anew.</summary>
    internal Tween? Flight { get; set; }


    /// <summary>A trap with no looks: thrown by figures whose held model carries no template (bare test figures).</summary>
    public static readonly Template Bare = Template.FromFactory("Trap", (world, parent) =>
    {
        var go = new GameObject(world, "Trap", parent);
        go.AddComponent(new Trap());
        return go;
    });

    public Character? Owner
    {
        get => owner;
        set
        {
            owner = value;
            outline?.SetActive(value is not null && value.IsPlayer);
        }
    }

    public float Radius => radius * Transform.LocalScale.X;

    // The arc is made ended with the copy (at the countdown for copies made ahead), so a copy's first throw makes none.
    // So is the delayed blast of a blocked throw, with its sequence.
    protected override void Awake()
    {
        Flight = World.Tweens.Jump(Transform, Transform.Position, 0f, 1, 0f);
        Flight.Kill();
        Detonations.Reserve(1);
    }

    /// <summary>True while the trap is out of the pool (flying or planted).</summary>
    public bool IsOut => !IsDestroyed && GameObject.ActiveSelf;

    /// <summary>Explodes here; a victim, when given, is killed by the owner (a dead one is left alone by the kill).</summary>
    public void Detonate(Character? character)
    {
        if (!IsOut)
            return;
        if (delayed is not null)
        {
            StopCoroutine(delayed);
            delayed = null;
        }
        if (explosionFX is not null)
        {
            GameObject fx = SimplePool.Spawn(explosionFX, Transform.Position, System.Numerics.Quaternion.Identity, false);
            fx.Transform.SetParent(PrefabStorage.HolderOf(World), true);
            fx.Transform.LocalScale = System.Numerics.Vector3.One * Transform.LossyScale.X;
            fx.SetActive(true);
        }
        FlowServices.Sound.StopSound(SoundId.Of(Other.MineExplode));
        FlowServices.Sound.PlayFxSound(SoundId.Of(Other.MineExplode));
        World.Tweens.Kill(Transform);
        Character? killer = owner;
        SimplePool.Despawn(GameObject);
        if (character is not null && killer is { IsDestroyed: false })
        {
            bool wasAlive = character.IsAlive;
            killer.Kill(character);
            if (wasAlive && !character.IsAlive && LevelManager.Of(World) is { } l)
                l.TrapKills++;
        }
    }

    /// <summary>Explodes after a wait, still as a sequence: the blast lands at the same point of the frame as any kill.</summary>
    public void DelayedDetonate(Character? character, float seconds)
    {
        KeptRoutines<DelayedArgCall<Character?>> kept = Detonations;
        DelayedArgCall<Character?> routine = kept.Take();
        routine.Restart(Yielders.Rounded(seconds), character);
        delayed = kept.Start(routine);
    }

    // A copy's field may still name its original's routines.
    private KeptRoutines<DelayedArgCall<Character?>> Detonations =>
        detonations?.Owner == this ? detonations : detonations = new(this, () => new DelayedArgCall<Character?>(DetonateNow));

    private void DetonateNow(Character? character)
    {
        delayed = null;
        Detonate(character);
    }
}
