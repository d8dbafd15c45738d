using System.Collections;
using System.Numerics;
using Common.FSM;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects.Devices;
using Outgrow.Game.Objects.Props;

namespace Outgrow.Game.AI.Hiding;

/// <summary>
/// A figure that lives in a vent of the level instead of walking the map. It borrows an ordinary figure from the
/// pool, pins it to the hiding spot, and runs its own state machine from an action in the in-game state, so it acts
/// only while the game is in play. It is an outsider: it never counts among the figures that must die.
/// </summary>
public abstract class HidingFigure : Component
{
    public VentLit? ventLit;

    /// <summary>The point inside the vent, below the floor.</summary>
    public Transform? hidingSpot;

    public List<CollectibleParameter> collectibleParameters = [];

    private Character? character;
    private FSMState? inGameState;
    private FSMAction? action;
    private Action<Character>? dieHandler;

    public Character? Character => character;

    /// <summary>The vent's own floor point (the figure stands here when out).</summary>
    public Vector3 VentPosition => Transform.Position;

    public Vector3 HidingPosition => hidingSpot?.Position ?? (Transform.Position - (Vector3.UnitY * 1.6f));

    public FSMAction? Action => action;

    protected override void Awake()
    {
        if (GameManager.Instance is not { } game || game.World != World)
            return;
        inGameState = game.GameStateController.inGameState;
        character = game.CharacterPool.GetCharacter(false);
        character.GameObject.SetActive(true);
        character.Renew(true);
        character.IsHiding = true;
        dieHandler = OnAnyDeath;
        Character.OnDie += dieHandler;
        StartCoroutine(SetUpWhenLoaded(game));
    }

    private IEnumerator SetUpWhenLoaded(GameManager game)
    {
        while (game.IsLevelLoading)
            yield return null;
        if (character is null)
            yield break;
        SetUpCharacter(character);
        MakeMovesAhead(character);
        action = CreateAction(inGameState!);
        inGameState!.AddAction(action);
    }

    // The timeline, moves and timer are made while the level loads, ended, so the first jump of play takes them back
    // as every later one does.
    private void MakeMovesAhead(Character c)
    {
        if (moveSequence is not null)
            return;
        Transform body = c.scaleObject?.Transform ?? c.Transform;
        clearJumping ??= ClearJumping;
        finishHide ??= FinishHide;
        // In the shape of a jump, so the timeline's list of steps has its room too.
        moveSequence = World.Tweens.Sequence();
        moveSequence.Append(firstMove = World.Tweens.LocalMove(body, body.LocalPosition, 0f))
            .AppendCallback(clearJumping)
            .Append(secondMove = World.Tweens.LocalMove(body, body.LocalPosition, 0f));
        timer = World.Tweens.DelayedCall(0f, clearJumping);
        moveSequence.Kill();
        timer.Kill();
        // The shared wait of the lid closing behind a jump out.
        Yielders.Get((ventLit?.OpenTime ?? 0f) + 0.1f);
    }

    /// <summary>Dresses the borrowed figure and pins it to the hiding spot.</summary>
    protected virtual void SetUpCharacter(Character c)
    {
        c.BeginReTransform();
        // Pinned in the vent: neither the walking agent nor the capsule may pull it back onto the floor.
        if (c.HasNavMeshAgent)
            c.NavMeshAgent.Enabled = false;
        if (c.capsule is { IsDestroyed: false } capsule)
            capsule.Enabled = false;
        c.SetSkin();
        c.SetPosition(HidingPosition);
        c.Transform.Rotation = Transform.Rotation;
        c.CanDie = false;
    }

    protected abstract FSMAction CreateAction(FSMState state);

    protected abstract void OnKilled();

    private void OnAnyDeath(Character dead)
    {
        if (dead != character)
            return;
        if (LevelManager.Of(World) is { } level)
            level.VentKills++;
        ventLit?.CloseLit(0.5f);
        OnKilled();
    }

    // The level's content goes before the borrowed figure: give it back while it is still whole.
    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (action is not null)
            inGameState?.RemoveAction(action);
        action = null;
        if (dieHandler is not null)
            Character.OnDie -= dieHandler;
        dieHandler = null;
        Character? c = character;
        character = null;
        if (c is null || c.IsDestroyed)
            return;
        World.Tweens.KillById(this);
        World.Tweens.Kill(c.Transform);
        if (c.scaleObject is { } body)
            World.Tweens.Kill(body.Transform);
        c.EndReTransform();
        c.IsHiding = false;
        if (c.HasNavMeshAgent)
            c.NavMeshAgent.Enabled = true;
        if (c.capsule is { IsDestroyed: false } capsule)
            capsule.Enabled = true;
        GameManager.Instance?.CharacterPool.ReturnCharacter(c);
    }

    /// <summary>Drops the pick-up list round the vent, evenly spaced from a start angle; spots with no floor nearby are skipped.</summary>
    protected void ScatterCollectibles(float startAngle, float radius)
    {
        int n = collectibleParameters.Count;
        if (n == 0 || GameManager.Instance is not { } game || game.World != World || game.IsLevelLoading)
            return;
        LevelManager? level = LevelManager.Of(World);
        NavMeshSurface? surface = NavMeshSurface.Of(World);
        float angle = startAngle;
        for (int i = 0; i < n; i++)
        {
            Vector3 point = VentPosition + (VectorUlti.GetVectorFromAngle(angle) * radius);
            CollectibleParameter? p = collectibleParameters[i];
            if (p is not null && surface is not null && surface.SamplePosition(point, 15f, out NavMeshHit hit)
                && !(p.IsKeyCollectible() && (game.PlayerDataManager.GetDataLevel().isKeyCollected || level is null || level.IsKeySpawned)))
            {
                if (p.IsKeyCollectible())
                    level!.IsKeySpawned = true;
                BreakableObject.DropPickup(game, level, p, VentPosition, hit.Position);
            }
            angle += 360f / n;
        }
    }

    // ---- moves shared by both kinds ----

    protected double Now => World.Time.Time;

    // A figure moves in and out of its vent all level long: its one timeline, its two moves and its timer are handed
    // back each time instead of made anew, and the callbacks are made once.
    private Sequence? moveSequence;
    private Tween? firstMove;
    private Tween? secondMove;
    private Tween? timer;
    private Action? clearJumping;
    private Action? finishHide;
    private Action? onHiddenNext;
    private Transform? hidingBody;

    /// <summary>Pops the body out of the vent onto the floor beside it, opening the lid as it goes.</summary>
    protected void JumpOut(float height, Action? onLanded = null)
    {
        Character c = character!;
        c.SetInteger(CharacterAction.RandomValue, -1);
        c.SetBool(CharacterAction.Jumping, true);
        c.SetTrigger(CharacterAction.Jump);
        c.SetPosition(VentPosition);
        Transform body = c.scaleObject?.Transform ?? c.Transform;
        World.Tweens.Kill(body);
        float ground = 0f, down = HidingPosition.Y - VentPosition.Y;
        body.LocalPosition = new Vector3(0f, down, 0f);
        Sequence s = moveSequence = World.Tweens.Sequence(moveSequence);
        s.Append(firstMove = World.Tweens.LocalMove(body, new Vector3(0f, ground + height, 0f), 0.35f, firstMove).SetEase(Ease.OutCirc));
        s.AppendCallback(clearJumping ??= ClearJumping);
        s.Append(secondMove = World.Tweens.LocalMove(body, Vector3.Zero, 0.2f, secondMove).SetEase(Ease.InCirc));
        s.SetTarget(body);
        // Resizing the figure (a kill) stops the body's tweens; the landing itself must still happen.
        World.Tweens.KillById(this);
        if (onLanded is not null)
            timer = World.Tweens.DelayedCall(0.55f, onLanded, timer).SetId(this);
        ventLit?.OpenLit();
        ventLit?.CloseLit((ventLit?.OpenTime ?? 0f) + 0.1f);
    }

    private void ClearJumping() => character?.SetBool(CharacterAction.Jumping, false);

    /// <summary>Sinks back into the vent; the figure rests at the hiding spot when done.</summary>
    protected void Hide(float upBy, float upTime, float downTime, Action? onHidden = null)
    {
        Character c = character!;
        c.ResetTrigger(CharacterAction.Victory);
        c.SetInteger(CharacterAction.RandomValue, -1);
        c.SetBool(CharacterAction.Jumping, true);
        c.SetTrigger(CharacterAction.Jump);
        Transform body = c.scaleObject?.Transform ?? c.Transform;
        World.Tweens.Kill(body);
        float down = HidingPosition.Y - c.Transform.Position.Y;
        Sequence s = moveSequence = World.Tweens.Sequence(moveSequence);
        if (upBy > 0f)
        {
            s.Append(firstMove = World.Tweens.LocalMove(body, body.LocalPosition + new Vector3(0f, upBy, 0f), upTime, firstMove).SetEase(Ease.OutSine));
            s.Append(secondMove = World.Tweens.LocalMove(body, new Vector3(0f, down, 0f), downTime, secondMove).SetEase(Ease.InSine));
        }
        else
        {
            s.Append(firstMove = World.Tweens.LocalMove(body, new Vector3(0f, down, 0f), downTime, firstMove).SetEase(Ease.InSine));
        }
        s.SetTarget(body);
        World.Tweens.KillById(this);
        hidingBody = body;
        onHiddenNext = onHidden;
        timer = World.Tweens.DelayedCall(upTime + downTime, finishHide ??= FinishHide, timer).SetId(this);
        ventLit?.OpenLit(MathF.Min(0.4f, upTime));
        ventLit?.CloseLit(MathF.Max((2f * (ventLit?.OpenTime ?? 0f)) + 0.6f, 0.6f));
    }

    private void FinishHide()
    {
        Action? onHidden = onHiddenNext;
        onHiddenNext = null;
        if (character is not { } c || hidingBody is not { } body)
            return;
        World.Tweens.Kill(body);
        c.SetBool(CharacterAction.Jumping, false);
        c.SetPosition(HidingPosition);
        body.LocalPosition = Vector3.Zero;
        onHidden?.Invoke();
    }

    /// <summary>The first living figure other than its own within a radius of the vent, in the level's order.</summary>
    protected Character? FindNear(float radius)
    {
        if (LevelManager.Of(World) is not { } level)
            return null;
        foreach (Character? c in level.characters)
        {
            if (c is null || c.IsDestroyed || c == character || !c.IsAlive)
                continue;
            Vector3 d = c.Transform.Position - VentPosition;
            d.Y = 0f;
            if (d.Length() <= radius)
                return c;
        }
        return null;
    }
}
