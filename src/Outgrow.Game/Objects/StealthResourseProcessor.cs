/*
 * Hides a character that stands still and rations how long it may do so. The constructor equips
 * the box, subscribes to the mover, death and level-end events, puts up the bar and starts
 * BudgetLoop. The mover's events switch hiding on and off, while the loop spends or refills the
 * budget each frame and ends the hiding itself when nothing is left. Death, level end, Clear and a
 * resource that is no longer available all lead to UnequipStealth, which undoes the constructor's
 * work once.
 */
using System.Collections;
using System.Numerics;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.AI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects.Devices;
using Outgrow.Game.UI;

namespace Outgrow.Game.Objects;

/// <summary>
/// The stealth box power-up: while its holder stands still and the time budget lasts, a box hides it (it can
/// neither kill nor die, and fleeing pick-ups cannot hear it). Moving lifts the box; the budget refills in 3 s,
/// and an emptied budget must refill completely before hiding again. A bar over the holder shows the budget.
/// </summary>
public sealed class StealthResourseProcessor : CollectibleResourceProcessor
{
    /// <summary>Detection reduction while hiding: beyond any hearing radius.</summary>
    public const float HiddenDetectReduction = 10001f;

    /// <summary>Seconds an empty budget takes to refill.</summary>
    public const float RefillSeconds = 3f;

    private static readonly Color BackColor = new(0.2f, 0.2f, 0.2f, 0.8f);
    private static readonly Color CooldownColor = new(0.8f, 0f, 0f, 0.8f);
    private static readonly Color ReadyColor = new(0f, 1f, 0f, 0.8f);

    /// <summary>
    /// One instance for the processor's whole life, so DisableStealthMode takes away the same
    /// object that EnterStealthMode gave.
    /// </summary>
    private readonly CollectibleResource invisibleResource;
    private readonly Action<Character> standingHandler;
    private readonly Action<Character> movingHandler;
    private readonly Action<Character> dieHandler;
    private readonly Action<LevelResult> levelEndHandler;
    private readonly MoverFSM? mover;
    /// <summary>
    /// The manager subscribed to, so that the handler is taken off that one even if
    /// GameManager.Instance has changed since.
    /// </summary>
    private readonly GameManager? levelEndSource;
    private StealthBox? stealthBox;
    private CooldownSprite? cooldownSprite;
    private Coroutine? budgetLoop;
    /// <summary>
    /// Seconds of hiding left: starts at the resource's Amount, which is also its ceiling, and can
    /// dip below zero by part of a frame when it runs out.
    /// </summary>
    private float availableUseTime;
    private bool isInStealthMode;
    /// <summary>
    /// Set when the budget runs out and cleared when it is full again. A holder that moves with 2
    /// of 6 seconds left is not on cooldown and may spend those 2 at once.
    /// </summary>
    private bool isOnCooldown;
    private bool unequipped;

    public StealthResourseProcessor(CollectibleResource resource, Collector collector) : base(resource, collector)
    {
        availableUseTime = resource.Amount;
        invisibleResource = new CollectibleResource(CollectibleType.ReduceDetectRange, HiddenDetectReduction, resource.Amount, 1);
        Character holder = collector.Owner;
        stealthBox = StealthBox.Equip(holder);
        standingHandler = EnterStealthMode;
        movingHandler = DisableStealthMode;
        dieHandler = OnCollectorDie;
        levelEndHandler = OnLevelEnd;
        // With another kind of mover there are no standing or moving events, so nothing here
        // raises the box.
        mover = holder.Mover as MoverFSM;
        if (mover is not null)
        {
            mover.OnStandingStill += standingHandler;
            mover.OnMoving += movingHandler;
        }
        // A static event: it reports other characters' deaths too, hence the owner check in
        // OnCollectorDie, and it holds on to this processor until the handler is removed.
        Character.OnDie += dieHandler;
        if (GameManager.Instance is { } gm && gm.World == holder.World)
        {
            levelEndSource = gm;
            gm.OnLevelEnd += levelEndHandler;
        }
        if (cooldownSprite is null)
        {
            cooldownSprite = SpawnBar(holder);
            SetBackColor(BackColor);
        }
        budgetLoop = StartRoutine(BudgetLoop());
    }

    public float AvailableUseTime => availableUseTime;
    public bool IsInStealthMode => isInStealthMode;
    public bool IsOnCooldown => isOnCooldown;
    public CooldownSprite? Bar => cooldownSprite;

    /// <summary>The holder's box, equipped again when it has gone.</summary>
    public StealthBox StealthBox
    {
        get
        {
            // Reading this can put a new box on the holder, so code that only takes the box down
            // uses the field instead.
            if (stealthBox is null || stealthBox.IsDestroyed || !stealthBox.GameObject.ActiveSelf)
                stealthBox = StealthBox.Equip(collector.Owner);
            return stealthBox;
        }
    }

    public bool CanEnterStealthMode() => availableUseTime > 0f && !isOnCooldown;

    public void EnterStealthMode(Character character)
    {
        if (!CanEnterStealthMode())
            return;
        character.CanKill = false;
        character.CanDie = false;
        isInStealthMode = true;
        // Goes through the property, so a box that has gone is equipped again before it is raised.
        StealthBox.EnterStealthMode();
        collector.AddResource(invisibleResource);
    }

    public void DisableStealthMode(Character character)
    {
        // Moving calls this whether or not the holder was hiding, so each step here has to work
        // with no box raised.
        character.CanKill = true;
        character.CanDie = true;
        isInStealthMode = false;
        if (stealthBox is { IsDestroyed: false })
            stealthBox.DisableStealthMode();
        collector.RemoveResource(invisibleResource);
    }

    public void OnCollectorDie(Character character)
    {
        if (character == collector.Owner)
            UnequipStealth();
    }

    public void OnLevelEnd(LevelResult result)
    {
        _ = result;
        UnequipStealth();
    }

    public override void Clear() => UnequipStealth();

    public void UnequipStealth()
    {
        if (unequipped)
            return;
        // Set before the teardown, so that a death followed by the level's end or Clear does not
        // run it twice.
        unequipped = true;
        Character holder = collector.Owner;
        // A holder that died stays dead: only a living one gets its killing and dying back.
        if (holder.IsAlive)
            DisableStealthMode(holder);
        else
        {
            isInStealthMode = false;
            collector.RemoveResource(invisibleResource);
        }
        StealthBox.Unequip(holder);
        stealthBox = null;
        if (cooldownSprite is { IsDestroyed: false })
        {
            // Taken off the holder first, so the bar goes back to the pool without still being the
            // holder's child.
            cooldownSprite.Transform.SetParent(null, true);
            SimplePool.Despawn(cooldownSprite.GameObject);
        }
        cooldownSprite = null;
        StopRoutine(budgetLoop);
        budgetLoop = null;
        if (mover is not null)
        {
            mover.OnStandingStill -= standingHandler;
            mover.OnMoving -= movingHandler;
        }
        Character.OnDie -= dieHandler;
        if (levelEndSource is not null)
            levelEndSource.OnLevelEnd -= levelEndHandler;
    }

    private IEnumerator BudgetLoop()
    {
        Character holder = collector.Owner;
        float amount = resource.Amount;
        while (true)
        {
            if (!IsAvailable())
            {
                // Forgotten first, so that UnequipStealth does not try to stop the very routine it
                // is called from.
                budgetLoop = null;
                UnequipStealth();
                yield break;
            }
            float before = availableUseTime;
            float dt = holder.World.Time.DeltaTime;
            if (isInStealthMode)
            {
                availableUseTime -= dt;
                if (availableUseTime < 0f)
                {
                    DisableStealthMode(holder);
                    isOnCooldown = true;
                    SetBarColor(CooldownColor);
                }
            }
            else
            {
                // The rate grows with the budget, so a refill from empty takes RefillSeconds
                // whatever the amount: with 6 seconds it gains 2 per second, and from half full it
                // needs 1.5 seconds.
                availableUseTime = MathF.Min(availableUseTime + (dt * amount / RefillSeconds), amount);
                if (availableUseTime >= amount)
                {
                    // The first pass normally comes here as well, since the budget starts full,
                    // and gives the new bar its colour. After a cooldown the bar keeps the
                    // cooldown colour until this point.
                    isOnCooldown = false;
                    SetBarColor(ReadyColor);
                }
            }
            // Shows the budget as it stood before this frame's change; an amount of zero gives an
            // empty bar instead of a division by zero.
            cooldownSprite?.SetValue(amount > 0f ? before / amount : 0f);
            yield return null;
        }
    }

    /// <summary>The bar from the pool (the shared template when the content has one) riding over the holder.</summary>
    private static CooldownSprite SpawnBar(Character holder)
    {
        CooldownSprite? bar = null;
        // The template is used only if its storage belongs to the holder's world; otherwise, or if
        // the spawned object has no CooldownSprite, the bar is made by Attach.
        if (PrefabStorage.Instance is { IsDestroyed: false, CooldownSprite: { } template } store && store.World == holder.World)
            bar = SimplePool.Spawn(template, holder.Transform.Position, Quaternion.Identity, true).GetComponentInChildren<CooldownSprite>();
        if (bar is null)
            return CooldownSprite.Attach(holder);
        bar.Transform.SetParent(holder.Transform, false);
        bar.follow = holder;
        // A bar from the pool may still show its last value, while a new budget is full.
        bar.SetValue(1f);
        return bar;
    }

    private void SetBackColor(Color color)
    {
        if (cooldownSprite?.Background is { } back)
            back.GetOrCreatePropertyBlock().SetColor("_Color", color);
    }

    private void SetBarColor(Color color)
    {
        if (cooldownSprite?.CooldownBar is { } bar)
            bar.GetOrCreatePropertyBlock().SetColor("_Color", color);
    }
}
