using System.Collections;
using System.Numerics;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Objects.Devices;

/// <summary>
/// One of a pair of holes: a figure stepping on it drops in, travels under the floor and pops out at the partner's
/// landing point 1.65 s later, unable to move, kill or be hit on the way.
/// </summary>
public sealed class TeleportationHole : Component, IUpdatable
{
    public const float LIT_OPEN_TIME = 0.5f;

    private static readonly HashSet<Character> teleportingObjects = [];

    public TeleportationHole? connectedHole;
    public Transform? positionAfterTeleportation;
    public GameObject? lit;
    public Transform? holeCenter;

    /// <summary>The hole's drawn area: width (local X) by depth (local Z).</summary>
    public Vector2 size = new(1.6f, 1.6f);

    private double lastOpenTime = double.NegativeInfinity;
    private bool isCloseLitRequestedButHasNotClosed;

    // Kept and handed back to the tweens: every trip opens and closes the lid and asks for a close later.
    private Action? closeLit;
    private Tween?[] closeCalls = [];
    private Tween? litTween;

    public TeleportationHole? ConnectedHole
    {
        get => connectedHole;
        set
        {
            connectedHole = value;
            if (value is not null && value.connectedHole is null)
                value.connectedHole = this;
        }
    }

    public static IReadOnlyCollection<Character> TeleportingObjects => teleportingObjects;

    public Vector3 HoleCenter => holeCenter?.Position ?? Transform.Position;

    public Vector3 LandingPoint => positionAfterTeleportation?.Position ?? Transform.Position;

    public bool IsWithinRange(Vector3 position)
    {
        position.Y = Transform.Position.Y;
        Vector3 local = Transform.InverseTransformPoint(position);
        return MathF.Abs(local.X) <= size.X / 2f && MathF.Abs(local.Z) <= size.Y / 2f;
    }

    public bool IsOpenning() => World.Time.Time - lastOpenTime <= LIT_OPEN_TIME;

    public void OnUpdate()
    {
        if (connectedHole is null || (GameManager.Instance is { } gm && gm.World == World && gm.IsLevelLoading))
            return;
        if (LevelManager.Of(World) is { } level)
        {
            Character[] characters = level.characters;
            for (int i = 0; i < characters.Length; i++)
            {
                Character? c = characters[i];
                if (c is null || c.IsDestroyed || !c.IsAlive || teleportingObjects.Contains(c) || !IsWithinRange(c.Transform.Position))
                    continue;
                OpenLit();
                connectedHole.Teleport(c, HoleCenter);
                CloseLitLater();
            }
        }
        if (isCloseLitRequestedButHasNotClosed)
            CloseLit();
    }

    // Every figure dropping in asks for its own close: a call still waiting for an earlier figure is left to run.
    private void CloseLitLater()
    {
        closeLit ??= CloseLit;
        for (int i = 0; i < closeCalls.Length; i++)
        {
            Tween? call = closeCalls[i];
            if (call is null || !call.IsActive)
            {
                closeCalls[i] = World.Tweens.DelayedCall(0.7f, closeLit, call).SetTarget(this);
                return;
            }
        }
        World.Tweens.DelayedCall(0.7f, closeLit).SetTarget(this);
    }

    public void OpenLit()
    {
        double previous = lastOpenTime;
        double now = World.Time.Time;
        lastOpenTime = now;
        if (now - previous <= LIT_OPEN_TIME || lit is null)
            return;
        Transform t = lit.Transform;
        World.Tweens.Kill(t);
        litTween = World.Tweens.Scale(t, t.LocalScale with { Y = 1f }, LIT_OPEN_TIME, litTween).SetEase(Ease.OutCirc).SetTarget(t);
    }

    public void CloseLit()
    {
        if (World.Time.Time - lastOpenTime <= LIT_OPEN_TIME)
        {
            isCloseLitRequestedButHasNotClosed = true;
            return;
        }
        isCloseLitRequestedButHasNotClosed = false;
        if (lit is null)
            return;
        Transform t = lit.Transform;
        World.Tweens.Kill(t);
        litTween = World.Tweens.Scale(t, t.LocalScale with { Y = 0f }, LIT_OPEN_TIME, litTween).SetEase(Ease.OutCirc).SetTarget(t);
    }

    /// <summary>Brings a figure from a hole's centre to this hole's landing point; a figure already on its way is left alone.</summary>
    public void Teleport(Character? teleporter, Vector3 teleportedFrom)
    {
        if (teleporter is null || !teleportingObjects.Add(teleporter))
            return;
        KeptRoutines<TripRoutine> kept = Trips;
        TripRoutine trip = kept.Take();
        trip.Restart(teleporter, teleportedFrom);
        kept.Start(trip);
    }

    private KeptRoutines<TripRoutine> Trips => trips?.Owner == this ? trips : trips = new(this, () => new TripRoutine(this));

    // The lid's tween and the delayed close are made now, ended, and one trip with its sequence: a hole's first trip
    // of a level then takes them back as every later one does. A copy's fields may still name its original's.
    protected override void Awake()
    {
        Trips.Reserve(TripsAhead);
        teleportingObjects.EnsureCapacity(16);
        _ = Yielders.Get(UnderFloorTime);
        closeLit = CloseLit;
        closeCalls = new Tween?[TripsAhead];
        for (int i = 0; i < closeCalls.Length; i++)
        {
            closeCalls[i] = World.Tweens.DelayedCall(0f, closeLit);
            closeCalls[i]!.Kill();
        }
        litTween = null;
        if (lit is not null)
        {
            litTween = World.Tweens.Scale(lit.Transform, lit.Transform.LocalScale, 0f);
            litTween.Kill();
        }
    }

    private KeptRoutines<TripRoutine>? trips;

    // The pause under the floor between the drop and the travel.
    private const float UnderFloorTime = 0.15f;

    // Trips made ahead per hole: two figures stepping in close behind each other is common, more is rare.
    private const int TripsAhead = 2;

    /// <summary>
    /// A figure's trip, written out by hand so that it can be run again: it is still a sequence, resuming at the same
    /// point of the frame, because it turns the figure's <see cref="Character.CanDie"/> off and on.
    /// </summary>
    private sealed class TripRoutine(TeleportationHole hole) : IEnumerator
    {
        private Character c = null!;
        private Transform body = null!;
        private Vector3 from, target, bodyStart, down, start, center, bodyFrom;
        private float s, elapsed;
        private int state;

        public object? Current { get; private set; }

        public void Restart(Character who, Vector3 teleportedFrom)
        {
            c = who;
            from = teleportedFrom;
            state = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    target = hole.LandingPoint;
                    s = c.ScaleRatio;
                    c.BeginReTransform();
                    if (c.capsule is { IsDestroyed: false } capsule)
                        capsule.Enabled = false;
                    body = c.scaleObject?.Transform ?? c.Transform;
                    bodyStart = body.Position;
                    down = new Vector3(from.X, from.Y - (4f * s), from.Z);
                    elapsed = 0f;
                    goto case 1;
                case 1:
                    // Drop in: the body jumps into the hole while the figure shrinks away.
                    if (elapsed < 0.7f)
                    {
                        elapsed += hole.World.Time.DeltaTime;
                        float t = MathF.Min(elapsed / 0.7f, 1f);
                        body.Position = Arc(bodyStart, down, 5f * s, t);
                        float k = MathF.Min(elapsed / 0.4f, 1f);
                        SetScale(c, s * (1f - (k * k * k)));
                        if (k >= 1f)
                            c.CanDie = false;
                        return Yield(1, null);
                    }
                    return Yield(2, Yielders.Get(UnderFloorTime));
                case 2:
                    // Under the floor to this hole.
                    hole.OpenLit();
                    start = c.Transform.Position;
                    center = hole.HoleCenter;
                    elapsed = 0f;
                    goto case 3;
                case 3:
                    if (elapsed < 0.5f)
                    {
                        elapsed += hole.World.Time.DeltaTime;
                        float t = MathF.Min(elapsed / 0.5f, 1f);
                        c.Transform.Position = Vector3.Lerp(start, center, -(MathF.Cos(MathF.PI * t) - 1f) / 2f);
                        return Yield(3, null);
                    }
                    bodyFrom = body.Position;
                    elapsed = 0f;
                    goto case 4;
                case 4:
                    // Pop out onto the landing point.
                    if (elapsed < 0.3f)
                    {
                        elapsed += hole.World.Time.DeltaTime;
                        float t = MathF.Min(elapsed / 0.3f, 1f);
                        c.Transform.Position = Vector3.Lerp(center, target, t);
                        body.Position = Arc(bodyFrom, target, 5f, t);
                        SetScale(c, s * (1f - MathF.Pow(1f - t, 3f)));
                        return Yield(4, null);
                    }
                    Character who = c;
                    c = null!;
                    body = null!;
                    state = 5;
                    Current = null;
                    teleportingObjects.Remove(who);
                    who.SetPosition(target);
                    if (who.capsule is { IsDestroyed: false } capsuleBack)
                        capsuleBack.Enabled = true;
                    who.CanDie = true;
                    who.EndReTransform();
                    SetScale(who, s);
                    hole.CloseLit();
                    return false;
                default:
                    return false;
            }
        }

        private bool Yield(int resumeAt, object? wait)
        {
            state = resumeAt;
            Current = wait;
            return true;
        }

        public void Reset() => state = 5;
    }

    private static Vector3 Arc(Vector3 from, Vector3 to, float height, float t) =>
        Vector3.Lerp(from, to, t) + new Vector3(0f, height * 4f * t * (1f - t), 0f);

    private static void SetScale(Character c, float scale)
    {
        if (c.scaleObject is { } o)
            o.Transform.LocalScale = new Vector3(scale);
    }

    protected override void OnDisable() => World.Tweens.Kill(this);
}
