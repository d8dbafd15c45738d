using System.Collections;
using System.Numerics;
using Outgrow.Engine.Audio;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Tweens;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Services;
using Outgrow.Game.UI;

namespace Outgrow.Game.Objects.Props;

/// <summary>
/// A prop an attack breaks (crate, barrel, furniture): its pieces burst from the impact point, shrink away after a
/// while and may drop pick-ups. The pieces are its own children, kept with their authored poses, so switching the
/// prop off and on makes it whole again without building anything.
/// </summary>
public class BreakableObject : Component, IBreakable, IUpdatable
{
    /// <summary>Seconds a broken piece stays before it shrinks away, and how long the shrinking takes.</summary>
    public const float PieceStayTime = 3f;
    public const float PieceShrinkTime = 1.5f;

    /// <summary>
    /// After this long a piece that has come down and slowed to <see cref="PieceSettleSpeed"/> leaves the physics
    /// world and lies where it landed; by <see cref="PieceLandTime"/> every piece has.
    /// </summary>
    public const float PieceSettleTime = 0.35f;
    public const float PieceLandTime = 2.5f;
    public const float PieceSettleSpeed = 1.2f;

    /// <summary>The drag on a piece once it is down, so a slide ends soon.</summary>
    public const float LandedDrag = 4f;
    private const float FlyingAngularDrag = 0.05f;

    /// <summary>Drops land this far from the prop, snapped to the mesh within <see cref="DropSnapDistance"/>.</summary>
    public const float DropDistance = 5f;
    public const float DropSnapDistance = 15f;

    public BreakableObjectSound breakSound = BreakableObjectSound.Metal;
    public Transform? breakingPosition;
    public List<RigidBodyComponent> rigidbodies = [];
    public float force = 300f;
    public float radius = 20f;
    public List<CollectibleParameter> collectibleParameters = [];
    public BoxColliderComponent? collider;
    public AudioSource? audioSource;

    private readonly List<Vector3> localPositions = [];
    private readonly List<Quaternion> localRotations = [];
    private readonly List<Vector3> localScales = [];
    private RigidBodyComponent? ownBody;
    private Tween?[] shrinks = [];
    private bool settling;
    private double settleFrom;
    private float settleWaited;
    private Action[] rests = [];
    private KeptRoutines<DelayedArgCall<Vector3>>? delayedBreaks;

    // Sound identifiers travel as enums; boxing each once keeps breaks from allocating.

    public BoxColliderComponent? Collider => collider;

    public bool IsBreakableDestroyed => IsDestroyed;

    /// <summary>True once broken, until the prop is switched off and on.</summary>
    public bool IsBroken => collider is null || !collider.Enabled;

    protected override void Awake()
    {
        // Debris falls on the floor and walls only: pieces pass through one another, figures and other props.
        PhysicsWorld physics = PhysicsScene.Of(World).Physics;
        physics.SetLayerCollision(Layer.BrokenPieces, Layer.BrokenPieces, false);
        physics.SetLayerCollision(Layer.BrokenPieces, Layer.Player, false);
        physics.SetLayerCollision(Layer.BrokenPieces, Layer.BreakableObject, false);
        foreach (RigidBodyComponent piece in rigidbodies)
        {
            piece.GameObject.Layer = Layer.BrokenPieces;
            Rest(piece);
            Transform t = piece.Transform;
            localPositions.Add(t.LocalPosition);
            localRotations.Add(t.LocalRotation);
            localScales.Add(t.LocalScale);
        }
        ownBody = GetComponent<RigidBodyComponent>();
        // Made once: a break hands each piece's shrink back to it with its callback instead of making new ones.
        shrinks = new Tween?[rigidbodies.Count];
        rests = new Action[rigidbodies.Count];
        for (int i = 0; i < rigidbodies.Count; i++)
            rests[i] = RestCallback(rigidbodies[i]);
    }

    protected override void OnEnable() => Reset();

    /// <summary>Whole again: the collider on, every piece still and back in its authored pose.</summary>
    public void Reset()
    {
        settling = false;
        if (collider is not null)
            collider.Enabled = true;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            RigidBodyComponent piece = rigidbodies[i];
            Transform t = piece.Transform;
            World.Tweens.Kill(t);
            t.LocalPosition = localPositions[i];
            t.LocalRotation = localRotations[i];
            t.LocalScale = localScales[i];
            Rest(piece);
        }
    }

    /// <summary>
    /// An intact prop's pieces are out of the physics world: their collider and body are switched off (a body is
    /// made the first time its piece flies), so a level full of props costs the physics step nothing.
    /// </summary>
    // Made apart from Break's loop: a lambda there would capture the loop's piece, and the capture is allocated on every
    // pass through the loop whether or not the lambda is made.
    private static Action RestCallback(RigidBodyComponent piece) => () => Rest(piece);

    private static void Rest(RigidBodyComponent piece)
    {
        if (piece.Body is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        piece.Enabled = false;
        if (piece.GetComponent<ColliderComponent>() is { } c)
            c.Enabled = false;
    }

    /// <summary>Breaks with the burst at the bottom of the prop on the attacker's side.</summary>
    public void Break(Vector3 impactPosition)
    {
        if (collider is not null && breakingPosition is not null)
        {
            impactPosition.Y = -10f;
            breakingPosition.Position = collider.Collider.ClosestPoint(impactPosition);
        }
        Break();
    }

    public void Break()
    {
        if (IsBroken)
            return;
        if (ownBody is { IsDestroyed: false })
            World.Destroy(ownBody);
        ownBody = null;
        collider!.Enabled = false;
        Vector3 center = breakingPosition?.Position ?? Transform.Position;
        // Pieces meet only floors and walls, and nothing in play heeds them: where nothing draws them (headless
        // runs) their flight would change nothing but cost the physics step, so they stay at rest.
        int flying = WorldPresentation.Of(World).RunsLooksPhysics ? rigidbodies.Count : 0;
        for (int i = 0; i < flying; i++)
        {
            RigidBodyComponent piece = rigidbodies[i];
            Transform t = piece.Transform;
            if (piece.GetComponent<ColliderComponent>() is { } c)
                c.Enabled = true;
            piece.Enabled = true;
            if (piece.Body is not { } body)
                continue;
            body.Position = t.Position;
            body.Rotation = t.Rotation;
            body.IsKinematic = false;
            body.LinearDrag = 0f;
            body.AngularDrag = FlyingAngularDrag;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.AddExplosionForce(force, center, radius, 0f, ForceMode.Force);
            // By the time it shrinks the piece lies still: it leaves the physics world then and shrinks in place,
            // so the solver is not kept busy by debris on its way out.
            Action rest = i < rests.Length ? rests[i] : RestCallback(piece);
            Tween shrink = World.Tweens.Scale(t, Vector3.Zero, PieceShrinkTime, i < shrinks.Length ? shrinks[i] : null)
                .SetDelay(PieceStayTime).SetEase(Ease.InOutCubic).SetTarget(t).OnStart(rest).OnComplete(rest);
            if (i < shrinks.Length)
                shrinks[i] = shrink;
        }
        if (flying > 0)
        {
            settling = true;
            settleFrom = World.Time.Time + Yielders.Get(PieceSettleTime).Seconds;
            settleWaited = -1f;
        }
        if (audioSource is { IsDestroyed: false } source)
            FlowServices.Sound.PlayFxSound(SoundId.Of(breakSound), source);
        if (LevelManager.Of(World) is { } level)
            level.PropsBroken++;
        SpawnCollectibles();
    }

    // Debris bouncing and sliding to a stop is most of what a crowd of broken props costs the physics step: once
    // a piece is down and slow it is taken out and lies still until it shrinks, which looks the same. Checked each
    // frame from the settle time on, by the prop itself rather than a sequence started per break.
    public void OnUpdate()
    {
        if (!settling || World.Time.Time < settleFrom)
            return;
        settleWaited = settleWaited < 0f ? PieceSettleTime : settleWaited + World.Time.DeltaTime;
        float settle2 = PieceSettleSpeed * PieceSettleSpeed;
        bool flying = false;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            RigidBodyComponent piece = rigidbodies[i];
            if (!piece.Enabled || piece.Body is not { IsKinematic: false } body)
                continue;
            // Slow at the top of its flight is not down: only a piece no higher than it stood counts.
            bool down = piece.Transform.Position.Y <= Transform.Position.Y + MathF.Max(localPositions[i].Y, 0.5f);
            if (settleWaited >= PieceLandTime || body.IsSleeping || (down && body.Velocity.LengthSquared() <= settle2))
            {
                Rest(piece);
            }
            else
            {
                // A piece sliding along the floor drags to a stop like wood on tiles.
                if (down)
                {
                    body.LinearDrag = LandedDrag;
                    body.AngularDrag = LandedDrag;
                }
                flying = true;
            }
        }
        settling = flying;
    }

    /// <summary>Breaks after a delay (a trap's blast reaching it); nothing happens if it broke meanwhile.</summary>
    // Still a sequence, so the break lands at the same point of the frame; its routines are kept and started again.
    public void DelayedBreak(Vector3 impactPosition, float seconds)
    {
        KeptRoutines<DelayedArgCall<Vector3>> kept = DelayedBreaks;
        DelayedArgCall<Vector3> routine = kept.Take();
        routine.Restart(Yielders.Rounded(seconds), impactPosition);
        kept.Start(routine);
    }

    /// <summary>Makes room for <paramref name="count"/> delayed breaks at once (a ring of traps all blocked by this prop).</summary>
    public void ReserveDelayedBreaks(int count) => DelayedBreaks.Reserve(count);

    private KeptRoutines<DelayedArgCall<Vector3>> DelayedBreaks
    {
        get
        {
            // Made on demand: only a level with a Trapper ever breaks a prop late. A copy's field may still name its original's.
            if (delayedBreaks?.Owner != this)
                delayedBreaks = new KeptRoutines<DelayedArgCall<Vector3>>(this, () => new DelayedArgCall<Vector3>(Break));
            return delayedBreaks;
        }
    }

    /// <summary>One break in five drops the whole list, spread evenly round the prop starting behind it.</summary>
    public void SpawnCollectibles()
    {
        int count = collectibleParameters.Count;
        if (count == 0 || World.Random.Next(0, 100) < 80)
            return;
        float angle = VectorUlti.GetAngleFromVector(-Transform.Forward);
        int step = 360 / count;
        NavMeshSurface? surface = NavMeshSurface.Of(World);
        for (int i = 0; i < count; i++)
        {
            Vector3 point = Transform.Position + (VectorUlti.GetVectorFromAngle(angle) * DropDistance);
            if (surface is not null && surface.SamplePosition(point, DropSnapDistance, out NavMeshHit hit))
                SpawnCollectible(collectibleParameters[i], hit.Position);
            angle += step;
        }
    }

    /// <summary>
    /// A pick-up from the pool flies from the prop to the spot. A key drops only while the level's key is neither
    /// found nor already dropped.
    /// </summary>
    public void SpawnCollectible(CollectibleParameter? parameter, Vector3 position)
    {
        if (parameter is null || GameManager.Instance is not { } game || game.World != World || game.IsLevelLoading)
            return;
        LevelManager? level = LevelManager.Of(World);
        if (parameter.IsKeyCollectible())
        {
            if (game.PlayerDataManager.GetDataLevel().isKeyCollected || level is null || level.IsKeySpawned)
                return;
            level.IsKeySpawned = true;
        }
        DropPickup(game, level, parameter, Transform.Position, position);
    }

    /// <summary>Takes a pick-up from the pool at a start point and makes it jump to its spot; shared with fires.</summary>
    internal static Collectible? DropPickup(GameManager game, LevelManager? level, CollectibleParameter parameter, Vector3 from, Vector3 to)
    {
        Collectible? c = game.CollectiblePool.GetCollectible(parameter, true);
        if (c is null)
            return null;
        c.Transform.Position = from;
        c.dropJump = c.World.Tweens.Jump(c.Transform, to, 10f, 1, 1f, c.dropJump).SetEase(Ease.InQuad).SetTarget(c.Transform);
        c.Respawn();
        // A pooled pick-up may come back in the same level: list it once, or it updates twice a step.
        if (level is not null && !IsListed(level.collectibles, c))
            level.collectibles.Add(c);
        return c;
    }

    // By reference, as the list's own search would compare these, without fetching its default comparer on the
    // first drop of a run.
    private static bool IsListed(List<Collectible> list, Collectible c)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], c))
                return true;
        }
        return false;
    }
}
