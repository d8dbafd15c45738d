using System.Collections;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Services;
using Outgrow.Game.UI;

namespace Outgrow.Game.Objects;

/// <summary>
/// A pick-up in a level: present (model shown), away (model hidden, perhaps coming back) or in flight (thrown,
/// not yet takeable). A figure's collector takes it; the player's taking plays its sound and marks a key found.
/// </summary>
public class Collectible : Component
{
    public CollectibleParameter parameter = CollectibleParameter.None;
    public TypeSoundIngame collectSFX = TypeSoundIngame.NONE;
    public Template? collectFX;
    public GameObject? model;
    public bool isAlive = true;

    // The jump of its last drop from a prop, fire or vent, handed back on the next drop.
    internal Tween? dropJump;

    public CollectibleParameter Parameters => parameter;
    public GameObject? Model => model;
    public bool IsAlive => (model is null || model.ActiveSelf) && isAlive;

    /// <summary>
    /// Takes the pick-up away; with no collector it only disappears (a key already found). Pending spawns are
    /// cancelled first, so a pick-up taken before its delayed first appearance does not come back through it.
    /// </summary>
    public virtual void GetCollected(Collector? collector)
    {
        StopAllCoroutines();
        model?.SetActive(false);
        if (parameter.CanRespawn)
            StartRespawn(parameter.RespawnTime);
        if (collector is null)
            return;
        if (collector.Owner.IsPlayer)
        {
            if (parameter.IsKeyCollectible() && GameManager.Instance is { } game && game.World == World)
                game.OnKeyCollected();
            if (collectSFX != TypeSoundIngame.NONE)
                FlowServices.Sound.PlayFxSound(SoundId.Of(collectSFX));
        }
        // The model flies into the taker and sparkles there; one with nothing to draw sparkles where it lay.
        Character taker = collector.Owner;
        float landing = PickupFlight.LandingHeight * MathF.Max(taker.ScaleRatio, 0.1f);
        if (model is not null && PickupFlight.Launch(model, taker.Transform, landing, collectFX))
            return;
        if (collectFX is not null)
            SimplePool.Spawn(collectFX, Transform.Position, Transform.Rotation, true);
    }

    /// <summary>Shows the pick-up again.</summary>
    public virtual void Respawn()
    {
        isAlive = true;
        model?.SetActive(true);
    }

    /// <summary>Hides the pick-up now and shows it after the given seconds.</summary>
    public void DelayedSpawn(float seconds)
    {
        model?.SetActive(false);
        StartRespawn(seconds);
    }

    // The wait of the pick-up's return is made with the pick-up, so even its first return during play costs nothing.
    // So is the jump of its drops, made ended: a copy made ahead for a level's drops hops the first time without
    // making one in play.
    protected override void Awake()
    {
        respawnWait ??= new ReusableDelay(Respawn);
        respawnRoutine ??= CoroutineScheduler.Reserve(this);
        if (dropJump is null)
        {
            dropJump = World.Tweens.Jump(Transform, Transform.Position, 0f, 1, 0f);
            dropJump.Kill();
        }
    }

    // A copy starts with its own wait and jump, never its source's.
    protected override void OnCloned(Component source)
    {
        respawnWait = null;
        respawnRoutine = null;
        dropJump = null;
    }

    /// <summary>Per-step behaviour while the game drives it; the base does nothing.</summary>
    public virtual void OnUpdate() { }

    protected override void OnDisable() => StopAllCoroutines();

    private Coroutine? respawnRoutine;
    private ReusableDelay? respawnWait;

    /// <summary>Shows the pick-up again after the seconds; a pick-up taken again and again reuses one wait.</summary>
    private void StartRespawn(float seconds)
    {
        if (respawnRoutine is { IsRunning: true })
        {
            // A second wait while one runs (a delayed spawn over another) keeps its own, as each always had.
            StartCoroutine(RespawnAfter(seconds));
            return;
        }
        respawnWait ??= new ReusableDelay(Respawn);
        respawnRoutine = StartCoroutine(respawnWait.Restart(Yielders.Get(seconds)), respawnRoutine);
    }

    private IEnumerator RespawnAfter(float seconds)
    {
        yield return Yielders.Get(seconds);
        Respawn();
    }

    // Sound identifiers travel as enums; boxing each once keeps pick-ups from allocating.
}
