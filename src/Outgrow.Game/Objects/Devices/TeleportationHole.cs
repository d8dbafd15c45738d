using System.Collections;
using System.Numerics;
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
    private Tween? closeCall;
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
                closeCall = World.Tweens.DelayedCall(0.7f, closeLit ??= CloseLit, closeCall).SetTarget(this);
            }
        }
        if (isCloseLitRequestedButHasNotClosed)
            CloseLit();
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
        StartCoroutine(Trip(teleporter, teleportedFrom));
    }

    private IEnumerator Trip(Character c, Vector3 from)
    {
        Vector3 target = LandingPoint;
        float s = c.ScaleRatio;
        c.BeginReTransform();
        if (c.capsule is { IsDestroyed: false } capsule)
            capsule.Enabled = false;
        Transform body = c.scaleObject?.Transform ?? c.Transform;
        Vector3 bodyStart = body.Position;
        Vector3 down = new(from.X, from.Y - (4f * s), from.Z);
        float elapsed = 0f;
        // Drop in: the body jumps into the hole while the figure shrinks away.
        while (elapsed < 0.7f)
        {
            elapsed += World.Time.DeltaTime;
            float t = MathF.Min(elapsed / 0.7f, 1f);
            body.Position = Arc(bodyStart, down, 5f * s, t);
            float k = MathF.Min(elapsed / 0.4f, 1f);
            SetScale(c, s * (1f - (k * k * k)));
            if (k >= 1f)
                c.CanDie = false;
            yield return null;
        }
        yield return Yielders.Get(0.15f);
        // Under the floor to this hole.
        OpenLit();
        Vector3 start = c.Transform.Position;
        Vector3 center = HoleCenter;
        for (elapsed = 0f; elapsed < 0.5f;)
        {
            elapsed += World.Time.DeltaTime;
            float t = MathF.Min(elapsed / 0.5f, 1f);
            c.Transform.Position = Vector3.Lerp(start, center, -(MathF.Cos(MathF.PI * t) - 1f) / 2f);
            yield return null;
        }
        // Pop out onto the landing point.
        Vector3 bodyFrom = body.Position;
        for (elapsed = 0f; elapsed < 0.3f;)
        {
            elapsed += World.Time.DeltaTime;
            float t = MathF.Min(elapsed / 0.3f, 1f);
            c.Transform.Position = Vector3.Lerp(center, target, t);
            body.Position = Arc(bodyFrom, target, 5f, t);
            SetScale(c, s * (1f - MathF.Pow(1f - t, 3f)));
            yield return null;
        }
        teleportingObjects.Remove(c);
        c.SetPosition(target);
        if (c.capsule is { IsDestroyed: false } capsuleBack)
            capsuleBack.Enabled = true;
        c.CanDie = true;
        c.EndReTransform();
        SetScale(c, s);
        CloseLit();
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
